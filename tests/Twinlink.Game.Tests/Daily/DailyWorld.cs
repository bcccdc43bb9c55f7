using Microsoft.Extensions.Time.Testing;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Classical;
using Twinlink.Game.Daily;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;
using Twinlink.Game.Tests.Services;

namespace Twinlink.Game.Tests.Daily;

/// <summary>The game in the headless host at the menu, on a clock the test moves (2 January 2027, 10:00 UTC, in a
/// zone one hour ahead), without a leaderboard server or on a fake one that shares the clock.</summary>
internal sealed class DailyWorld : IDisposable
{
    public static readonly DateTimeOffset Start = new(2027, 1, 2, 10, 0, 0, TimeSpan.Zero);
    public static readonly DateOnly FirstDay = new(2027, 1, 2);

    private static readonly TimeZoneInfo Zone =
        TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1");

    public DailyWorld(FakeLeaderboard? server = null, string? dataDir = null, Action<World>? beforeBoot = null)
    {
        Clock.SetLocalTimeZone(Zone);
        if (server is not null) server.Clock = Clock;
        Game = new TestGame(server is null ? GameScenes.Menu : "ServicesTest",
            s => s.Register("ServicesTest", ServiceObjects.AddTo), beforeBoot: world =>
            {
                GameWorld.Of(world).Daily.Clock = Clock;
                beforeBoot?.Invoke(world);
            },
            leaderboard: server is null ? null : new LeaderboardConnection(new Uri("http://leaderboard.test/"), server),
            dataDir: dataDir);
        if (server is not null)
            Assert.True(Game.FramesUntil(() => Game.Scene == GameScenes.Menu && Client.IsSignedIn));
        Assert.True(Game.FramesUntil(() => Game.Scene == GameScenes.Menu));
        Game.Frames(2);
    }

    public FakeTimeProvider Clock { get; } = new(Start);
    public TestGame Game { get; }
    public World World => Game.World;
    public DailyGames Daily => GameWorld.Of(World).Daily;
    public IGameServicesClient Client => GameWorld.Of(World).Leaderboard.Client;
    public MenuScript Menu => World.Find<MenuScript>()!;
    public GameClassical Session => World.Find<GameClassical>()!;
    public MainGame Shell => World.Find<MainGame>()!;

    /// <summary>The text of the live label named <paramref name="name"/>, switched on or not.</summary>
    public string Text(string name) =>
        World.AllComponents.OfType<Label>().Single(l => l.IsAlive && l.GameObject.Name == name).Text;

    /// <summary>Presses the menu's daily button and runs until the day's game is in play.</summary>
    public GameClassical PlayDaily()
    {
        Menu.BtnDailyClick();
        Assert.True(Game.FramesUntil(() => Game.Scene == GameScenes.Daily && GameWorld.Of(World).Replays.InGame));
        Game.Frames(2);
        return Session;
    }

    /// <summary>Lets the time of the daily game in play run out and waits for its finish window to hear from the
    /// leaderboard; returns the finish window's caption.</summary>
    public string Finish()
    {
        Session.TimeIsOut();
        Assert.True(Game.FramesUntil(() => Text(nameof(DailyFinish.lbDaySummary)) != DailyFinish.LoadingText));
        return Shell.postCaption!.Text;
    }

    /// <summary>Leaves the finished game for the menu by the finish window's one button.</summary>
    public void ToMenu()
    {
        World.Events.ClickDirect(World.AllComponents.OfType<Selectable>()
            .Single(c => c.IsAlive && c.IsActiveAndEnabled && c.GameObject.Name == nameof(MainGame.btnFinishYes_Click)));
        Assert.True(Game.FramesUntil(() => Game.Scene == GameScenes.Menu));
        Game.Frames(2);
    }

    public void Dispose() => Game.Dispose();
}
