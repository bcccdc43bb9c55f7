using Twinlink.Engine.Hosting;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Tests.Replays;

/// <summary>The window's replay viewer, step by step in a headless world: its title, its clock, and its skips.</summary>
public sealed class PlaybackTests
{
    private static readonly Lazy<ReplayScript> Recorded =
        new(() => ReplayScript.Parse(ReplayGames.Play(ReplayFormat.Classical, 3).Text));

    private static (HeadlessHost, ReplayPlayback) Viewer()
    {
        var host = new HeadlessHost(HostServices.InMemory(3, HostServices.DefaultAssetsRoot));
        TwinlinkGame.Attach(host.World);
        return (host, new ReplayPlayback(host.World, Recorded.Value));
    }

    [Theory]
    [InlineData("20261223-231215-834-classical.replay", "2026-12-23")]
    [InlineData("kept by hand.replay", null)]
    public void The_title_names_the_board_the_day_the_game_started_and_its_final_score(string name, string? day)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("twinlink-viewer-").FullName, name);
        File.WriteAllText(file, "");
        File.SetLastWriteTimeUtc(file, new DateTime(2025, 5, 6, 12, 0, 0, DateTimeKind.Utc));
        var script = Recorded.Value;

        Assert.Equal($"Replay — classical, {day ?? "2025-05-06"}, {script.End!.Score}",
            ReplayPlayback.TitleOf(file, script));
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    [Fact]
    public void The_game_begins_at_its_first_step_however_far_off_its_first_input_is()
    {
        // A game left alone for two seconds, then closed with the window.
        ReplayScript idle;
        using (var player = new HeadlessHost(HostServices.InMemory(7, HostServices.DefaultAssetsRoot)))
        {
            TwinlinkGame.Attach(player.World);
            player.Boot(TwinlinkGame.Register, GameScenes.GamePlay);
            player.RunFrames(120);
            player.World.NotifyQuit();
            player.RunFrames(1);
            idle = ReplayScript.Parse(GameWorld.Of(player.World).Replays.Finished!.Text);
        }
        var host = new HeadlessHost(HostServices.InMemory(3, HostServices.DefaultAssetsRoot));
        using var _ = host;
        TwinlinkGame.Attach(host.World);
        var viewer = new ReplayPlayback(host.World, idle);

        var elapsed = new List<int>();
        for (var i = 0; i < 3 && viewer.Step(); i++) elapsed.Add((int)Math.Round(viewer.Time.Elapsed * 60));
        Assert.Equal([0, 1, 2], elapsed);
    }

    [Fact]
    public void Skipping_runs_ten_seconds_at_once_and_an_idle_stretch_up_to_just_before_its_next_input()
    {
        var (host, viewer) = Viewer();
        using var _ = host;
        var total = Recorded.Value.End!.Step * GameHost.FixedStep;
        Assert.Equal((0.0, total), viewer.Time);

        Assert.True(viewer.Skip(10));
        Assert.Equal(10, viewer.Time.Elapsed, 3);

        // After the bot's last pair nothing is pressed until the time runs out: the skip goes to the end, minus the
        // lead it keeps before the next line.
        var lastInput = Recorded.Value.Entries.OfType<ReplayInput>().Last().Step;
        while (viewer.Time.Elapsed * 60 < lastInput + 1) viewer.Step();
        var end = Recorded.Value.End.Step;
        Assert.True(viewer.SkipIdle());
        Assert.Equal(end - ReplayPlayback.IdleLead, (int)Math.Round(viewer.Time.Elapsed * 60));

        // A stretch no longer than a short pause is not skipped; past the end the viewer stops.
        var at = viewer.Time.Elapsed;
        Assert.True(viewer.SkipIdle());
        Assert.Equal(at, viewer.Time.Elapsed);
        Assert.False(viewer.Skip(10));
        Assert.StartsWith("Replay ended: timeout", viewer.Status);
    }
}
