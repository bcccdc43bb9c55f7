using System.Numerics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Replays;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The layout of the replay viewer: the replayed game in a frame filling most of the panel, the progress bar
/// under it, the time and the playback's status under that, the keys' reminder, and the two skips beside the Close
/// button.</summary>
public static class ReplayScreen
{
    public const string CloseHandler = "BtnReplayClose";

    private static readonly Vector2 PanelSize = new(1040, 700);

    /// <summary>Smaller than other screens' titles: a day's board makes the title long.</summary>
    private const float TitleFont = 38;
    private static readonly Vector2 ViewPos = new(0, 50);
    private static readonly Vector2 ViewSize = new(720, 405);
    private const float FrameEdge = 6;
    private static readonly Vector2 BarPos = new(0, -172);
    private static readonly Vector2 BarSize = new(720, 14);
    private const float InfoY = -202;
    private static readonly Vector2 TimeSize = new(200, 30);
    private static readonly Vector2 StatusSize = new(510, 30);
    private const float InfoFont = 22;
    private static readonly Vector2 KeysPos = new(0, -236);
    private static readonly Vector2 KeysSize = new(720, 26);
    private const float KeysFont = 19;

    // The two skips, left and right of the Close button at the panel's foot.
    private static readonly Vector2 SkipSize = new(200, 52);
    private const float SkipX = 300;
    private const float FootY = -300;

    /// <summary>Opens the viewer over the current scene of <paramref name="world"/>, titled by <paramref name="title"/>,
    /// and starts playing <paramref name="script"/>.</summary>
    public static ReplayWindow Show(World world, string title, ReplayScript script)
    {
        var window = OverlayScreen.Open<ReplayWindow>(world, ReplayWindow.ObjectName, title, PanelSize, CloseHandler,
            Build);
        if (window.Game is not null) return window;
        window.Play(script);
        // Enter closes it, as Escape does.
        if (window.Transform.Find("Panel")?.Find(CloseHandler)?.GameObject.GetComponent<UIButton>() is { } close)
            world.Events.SetKeyboardFocus(close);
        return window;
    }

    private static void Build(SceneBuilder b, Transform t, ReplayWindow w)
    {
        w.lbReplayTitle = t.Find("Title")?.GameObject.GetComponent<Label>();
        if (w.lbReplayTitle is not null) w.lbReplayTitle.FontSize = TitleFont;
        Ui.Image(b, t, "Frame", ViewPos, ViewSize + new Vector2(2 * FrameEdge), Theme.Background, radius: FrameEdge)
            .RaycastTarget = false;
        var view = b.Create(nameof(w.replayView), t);
        view.Transform.LocalPosition = new Vector3(ViewPos, 0);
        view.Transform.Size = ViewSize;
        w.replayView = view.AddComponent<InsetView>();
        var bar = b.Create(nameof(w.replayProgress), t);
        bar.Transform.LocalPosition = new Vector3(BarPos, 0);
        bar.Transform.Size = BarSize;
        w.replayProgress = bar.AddComponent<Slider>();
        w.replayProgress.BackgroundColor = Theme.PanelEdge;
        w.replayProgress.FillColor = Theme.TimeBarFill;
        w.replayProgress.Value = 0;
        var left = -BarSize.X / 2;
        w.lbReplayTime = Ui.Label(b, t, nameof(w.lbReplayTime), "", new Vector2(left + TimeSize.X / 2, InfoY),
            TimeSize, InfoFont, FontStyle.BodyBold, Theme.TextDark, TextAlign.Left);
        w.lbReplayStatus = Ui.Label(b, t, nameof(w.lbReplayStatus), "", new Vector2(-left - StatusSize.X / 2, InfoY),
            StatusSize, InfoFont, FontStyle.Body, Theme.TextDarkMuted, TextAlign.Right);
        Ui.Label(b, t, "Keys", ReplayWindow.KeysLine, KeysPos, KeysSize, KeysFont, FontStyle.Body,
            Theme.TextDarkMuted);
        // For the pointer: the keyboard has → and I for them, so the focus passes them by and the arrows stay theirs.
        Ui.Button(b, t, nameof(w.BtnReplaySkipClick), w.BtnReplaySkipClick, "10 s on", new Vector2(-SkipX, FootY),
            SkipSize, ButtonStyle.Secondary).Navigable = false;
        Ui.Button(b, t, nameof(w.BtnReplaySkipIdleClick), w.BtnReplaySkipIdleClick, "Skip idle",
            new Vector2(SkipX, FootY), SkipSize, ButtonStyle.Secondary).Navigable = false;
    }
}
