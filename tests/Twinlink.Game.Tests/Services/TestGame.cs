using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Game.Replays;
using Twinlink.Game.Services;

namespace Twinlink.Game.Tests.Services;

/// <summary>A booted game in the headless host with its own data folder, quiet log and fixed seed.</summary>
internal sealed class TestGame : IDisposable
{
    private readonly string dir;
    private readonly bool ownsDir;

    /// <param name="beforeBoot">Runs on the fresh world before the first scene is built (set the start mode, store a saved game).</param>
    /// <param name="leaderboard">The leaderboard server the game posts to; none keeps the scores on this computer.</param>
    /// <param name="dataDir">The data folder to use and keep, in place of a fresh one that goes with the game.</param>
    public TestGame(string firstScene, Action<SceneManager>? scenes = null, int seed = 1, Action<World>? beforeBoot = null,
        LeaderboardConnection? leaderboard = null, string? dataDir = null)
    {
        dir = dataDir ?? Directory.CreateTempSubdirectory("twinlink-test-").FullName;
        ownsDir = dataDir is null;
        var services = new HostServices(new DataPaths(dir, dir), seed, HostServices.DefaultAssetsRoot,
            logToStandardError: false, logToFile: false);
        Host = new HeadlessHost(services);
        TwinlinkGame.Attach(Host.World, leaderboard);
        beforeBoot?.Invoke(Host.World);
        Host.Boot(s =>
        {
            TwinlinkGame.Register(s);
            scenes?.Invoke(s);
        }, firstScene);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir => dir;
    public string? Scene => World.Scenes.ActiveScene;

    public List<string> Log => [.. Host.Memory.Entries.Select(e => e.Text)];

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until <paramref name="done"/> holds, giving background work up to ten seconds of wall
    /// time; false when it never held.</summary>
    public bool FramesUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Thread.Sleep(1);
            Frames(1);
        }
        return true;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>Presses, releases and clicks the first active control named <paramref name="handler"/>, then runs the
    /// button's animation so that its handler has run.</summary>
    public void Click(string handler)
    {
        var control = World.AllComponents.OfType<Twinlink.Engine.UI.Selectable>()
            .First(s => s.IsActiveAndEnabled && s.GameObject.Name == handler);
        World.Events.ClickDirect(control);
        Seconds(0.35);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsDir) Directory.Delete(dir, recursive: true);
    }
}

internal static class TestPosts
{
    /// <summary>Posts a finished game of <paramref name="board"/> with <paramref name="score"/> and the replay text
    /// <paramref name="replay"/>, ranked as the server's game <paramref name="game"/> (null: played without one).</summary>
    public static void PostToLeaderBoard(this ScoreBoard leaderboard, string board, long score, string replay,
        string? game = "issued-1") =>
        leaderboard.PostToLeaderBoard(new FinishedReplay(board, score, ReplayFormat.TimeOut, replay, null, game));
}
