using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Replays;

/// <summary>A replay played step by step in a world whose game was attached and which has run nothing yet (the
/// window's playback): each step gives the game the inputs due before it, runs it, and compares the check and end
/// lines due after it.</summary>
public sealed class ReplayPlayback : IPlayback
{
    private readonly World world;
    private readonly ReplayScript script;
    private readonly ReplayPlayer player;
    private int next;
    private string? stopped;

    public ReplayPlayback(World world, ReplayScript script)
    {
        (this.world, this.script) = (world, script);
        TwinlinkGame.Register(world.Scenes);
        player = new ReplayPlayer(world, () => world.RunFrame(GameHost.FixedStep));
        stopped = player.Begin(script.Header) is { } refused ? "Replay stopped: " + refused : null;
    }

    public string Status => stopped
        ?? (player.Ended
            ? $"Replay ended: {script.End!.Ending} at step {script.End.Step}, score {player.Score}, as recorded"
            : $"Replay of {script.Header.Board}: step {player.Step}, score {player.Score}");

    public bool Step()
    {
        if (stopped is not null || player.Ended) return false;
        var before = player.Step;
        while (next < script.Entries.Count && (Due(script.Entries[next]) || !player.InGame))
        {
            if (player.Apply(script.Entries[next++]) is { } error)
            {
                stopped = "Replay stopped: " + error;
                return false;
            }
            if (player.Ended) return false;
            if (player.Step != before) return true;
        }
        if (next == script.Entries.Count)
        {
            stopped = "Replay stopped: the replay has no end line";
            return false;
        }
        world.RunFrame(GameHost.FixedStep);
        return true;
    }

    // An entry that runs no frame when carried out now.
    private bool Due(ReplayEntry entry) => entry switch
    {
        ReplayInput input => input.Step <= player.Step,
        ReplayCheck check => check.Step < player.Step,
        ReplayEnd { Ending: ReplayFormat.Closed } end => end.Step <= player.Step,
        ReplayEnd end => end.Step < player.Step,
        _ => true,
    };
}
