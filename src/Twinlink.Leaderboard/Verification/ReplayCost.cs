using System.Globalization;
using Twinlink.Game.Replays;

namespace Twinlink.Leaderboard.Verification;

/// <summary>What checking a replay will cost, known before it runs: the step of its <c>end</c> line, which the check
/// plays up to, paused stretches included (they cost a step each like any other). Only the last command is read, so
/// the estimate costs next to nothing; a replay whose last command is not an end is refused before any step runs.</summary>
public static class ReplayCost
{
    public static int Steps(string replay)
    {
        var text = replay.AsSpan();
        while (text.Length > 0)
        {
            var start = text.LastIndexOfAny('\n', '\r') + 1;
            var line = text[start..].TrimStart();
            text = text[..Math.Max(0, start - 1)];
            if (line.IsEmpty || line[0] == '#') continue;
            if (!line.StartsWith("end ")) return 0;
            var step = line[4..].TrimStart(' ');
            var space = step.IndexOf(' ');
            if (space >= 0) step = step[..space];
            return int.TryParse(step, NumberStyles.None, CultureInfo.InvariantCulture, out var steps)
                ? Math.Min(steps, ReplayLimits.Default.MaxSteps)
                : 0;
        }
        return 0;
    }
}
