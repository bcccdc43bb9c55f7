using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Randomness;
using Twinlink.Engine.UI;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Screens;

/// <summary>The replay viewer over the menu: a recorded game played step by step in a world of its own, drawn in the
/// panel, with the time played and the whole on a progress bar. → plays ten seconds at once, I an idle stretch;
/// Escape, Q and Close close it. While it is open no key reaches the screen under it.</summary>
public sealed class ReplayWindow : OverlayWindow, IWantsFrames
{
    public const string ObjectName = "replayWindows";

    /// <summary>Game time one press of → plays at once.</summary>
    public const double SkipSeconds = 10;

    public const string KeysLine = "→: 10 s on · I: skip idle · Esc, Q: close";

    /// <summary>The title, "Replay — BOARD, DATE, SCORE".</summary>
    public Label? lbReplayTitle;

    public InsetView? replayView;
    public Slider? replayProgress;
    public Label? lbReplayTime;
    public Label? lbReplayStatus;

    private World? game;
    private ReplayPlayback? playback;
    private bool ended;

    /// <summary>The world the replay plays in, or null before <see cref="Play"/>.</summary>
    public World? Game => game;

    /// <summary>Whether the replay has no step left: it ended as recorded, or stopped.</summary>
    public bool Ended => ended;

    public bool WantsFrames => !ended;

    /// <summary>Plays <paramref name="script"/> in a fresh world of its own, from its first step.</summary>
    public void Play(ReplayScript script)
    {
        game = InsetWorld.Create(World, RandomSource.SeedFromClock());
        TwinlinkGame.Attach(game);
        playback = new ReplayPlayback(game, script);
        if (replayView is not null) replayView.Shown = game;
        World.Events.AddKeyHandler(GameObject, KeyLayer.Window, TakeKey);
        Refresh();
    }

    protected override void Update()
    {
        if (playback is not null && !ended) Ran(playback.Step());
    }

    /// <summary>Plays ten seconds of the game at once.</summary>
    public void BtnReplaySkipClick()
    {
        if (playback is not null && !ended) Ran(playback.Skip(SkipSeconds));
    }

    /// <summary>Plays at once up to shortly before the next input, when that is further off than a short pause.</summary>
    public void BtnReplaySkipIdleClick()
    {
        if (playback is not null && !ended) Ran(playback.SkipIdle());
    }

    protected override void OnDestroy() => game?.DestroyAll();

    // Every key stops here: the screen under the viewer hears none of them.
    private bool TakeKey(Key key)
    {
        if (key == Key.Right) BtnReplaySkipClick();
        else if (key == Key.I) BtnReplaySkipIdleClick();
        return true;
    }

    // After steps were run: false when the replay has no step left, which the log hears of once (as an error when
    // the game parted from the replay).
    private void Ran(bool more)
    {
        if (!more && !ended)
        {
            if (playback!.Stopped) Log.Error(playback.Status);
            else Log.Info(playback.Status);
        }
        ended = !more;
        Refresh();
    }

    private void Refresh()
    {
        var (elapsed, total) = playback!.Time;
        if (replayProgress is not null) replayProgress.Value = total > 0 ? (float)Math.Clamp(elapsed / total, 0, 1) : 1;
        if (lbReplayTime is not null) lbReplayTime.Text = $"{Clock(elapsed)} / {Clock(total)}";
        if (lbReplayStatus is not null) lbReplayStatus.Text = playback.Status;
        replayView?.ShowChanges();
    }

    private static string Clock(double seconds)
    {
        var whole = (int)seconds;
        return $"{whole / 60}:{whole % 60:00}";
    }
}
