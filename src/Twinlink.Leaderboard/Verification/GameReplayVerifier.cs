using Microsoft.Extensions.Options;
using Twinlink.Game.Replays;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Verification;

/// <summary>Checks a replay on the rules of play alone where they can tell (<see cref="RulesCheck"/>), else by playing
/// its game again with the game itself, headless; either within the game's own step limit, the server's time limit
/// and its body size. Only a game whose time ran out counts: a game left for the menu
/// or closed with the window is saved to be continued, not ended. A replay that cannot be ranked (a continued game,
/// a preset start level, a script's own commands) is refused before it is played. Replays of this game's version
/// and of those <see cref="LeaderboardSettings.GameVersions"/> lists are played; an older one is told to update.</summary>
public sealed class GameReplayVerifier(IOptions<LeaderboardSettings> settings) : IReplayVerifier
{
    public const string TooOld = "this game version is too old for the leaderboard: update Twinlink";

    public VerifiedReplay Verify(string replay, CancellationToken cancel)
    {
        var limits = ReplayLimits.Default with
        {
            MaxTime = TimeSpan.FromSeconds(settings.Value.VerifySeconds),
            MaxBytes = Math.Min(ReplayLimits.Default.MaxBytes, settings.Value.MaxBodyBytes),
            GameVersions = settings.Value.GameVersions,
        };
        try
        {
            if (VersionRefusal(replay) is { } refused) throw new ReplayRejectedException(refused);
            if (ReplayVerifier.Unrankable(ReplayScript.Parse(replay, limits.GameVersions)) is { } unrankable)
                throw new ReplayRejectedException("the game cannot be ranked: " + unrankable);
            // The game's check gets what is left of the time once the rules alone could not decide.
            var rules = System.Diagnostics.Stopwatch.StartNew();
            var outcome = RulesCheck.TryVerify(replay, limits, cancel)
                          ?? ReplayVerifier.Verify(replay, limits with { MaxTime = Left(limits.MaxTime, rules.Elapsed) }, cancel);
            if (outcome.Ending != ReplayFormat.TimeOut)
                throw new ReplayRejectedException($"the game did not end: it was {(outcome.Ending == ReplayFormat.Left ? "left for the menu" : "closed")} before its time ran out");
            return new VerifiedReplay(outcome.Board, outcome.Score, outcome.Seed, outcome.Game,
                new GameReview(outcome.Score, outcome.Steps, outcome.InputsPerMinute, outcome.LeastRemovalGap));
        }
        catch (ReplayRefusedException e)
        {
            throw new ReplayRejectedException(e.Message);
        }
    }

    private static TimeSpan Left(TimeSpan limit, TimeSpan spent) =>
        spent < limit ? limit - spent : TimeSpan.FromTicks(1);

    /// <summary>The reason for a header of a format this game reads whose game version is not checked here and is
    /// older than this one, or null (any other header is left to the game, which names what is wrong with it).</summary>
    private string? VersionRefusal(string replay)
    {
        var header = replay.AsSpan(0, Math.Min(replay.Length, 256));
        var end = header.IndexOfAny('\r', '\n');
        var words = (end < 0 ? header : header[..end]).ToString().Split(' ', 4, StringSplitOptions.RemoveEmptyEntries);
        if (words is not ["replay", var format, var version, ..] || format != ReplayFormat.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)
            || !Version.TryParse(version, out var played) || settings.Value.GameVersions.Contains(version))
            return null;
        return played < Version.Parse(ReplayFormat.GameVersion) ? TooOld : null;
    }
}
