using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Classical;
using Twinlink.Game.Content;
using Twinlink.Game.Play;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>What <see cref="ClassicalBoardLayout.Build"/> made: the controller, the timer, the pool manager, the sprite
/// table and the widgets around the board.</summary>
public sealed record ClassicalBoardParts(
    GameClassical Controller,
    TimerCount Timer,
    ObjectPoolManager PoolManager,
    SprirePice Sprites,
    Transform Panel,
    Slider TimeBar,
    Label LevelLabel,
    Label ScoreLabel,
    Label SearchCount,
    Label ResetCount,
    UIButton SearchButton,
    UIButton ResetButton);

/// <summary>The classical board and its surroundings in the play scene: the level and score at the top left, the time
/// bar, the board on a soft backdrop with the controller at its centre, and the hint and reshuffle buttons with their
/// counters at the bottom left.</summary>
public static class ClassicalBoardLayout
{
    public static readonly Vector2 BoardCentre = new(0, -10);
    public static readonly Vector2 BoardSize = new(1060, 372);
    public static readonly Vector2 TileSize = TileLayout.ClassicalTileSize;
    public static readonly Vector2 TileFaceSize = new(62, 42);
    public const float LineThickness = 10f;

    // The level and score pills at the top left, and the time bar under them.
    private static readonly Vector2 LevelPos = new(-520, 320);
    private static readonly Vector2 LevelSize = new(220, 54);
    private static readonly Vector2 ScorePos = new(-250, 320);
    private static readonly Vector2 ScoreSize = new(240, 54);
    private static readonly Vector2 TimeBarPos = new(0, 262);
    private static readonly Vector2 TimeBarSize = new(1000, 18);
    private const float TimeBarCorner = 9f;

    // The time left as a number, right of the bar.
    private static readonly Vector2 TimeTextPos = new(562, 262);
    private static readonly Vector2 TimeTextSize = new(100, 34);
    private const float TimeTextFont = 26f;

    // The soft backdrop and the frame around the board, a little off its centre.
    private static readonly Vector2 BackdropOffset = new(4, 4);
    private static readonly Vector2 BackdropGrowth = new(56, 64);
    private const float BackdropCorner = 26f;
    private static readonly Vector2 FrameGrowth = new(40, 48);
    private const float FrameCorner = 20f;
    private const float OutlineWidth = 2f;

    // The hint and reshuffle buttons at the bottom left, each with a round counter at its top right corner.
    public static readonly Vector2 SearchPos = new(-480, -305);
    public static readonly Vector2 ResetPos = new(-260, -305);
    public static readonly Vector2 CountedButtonSize = new(170, 62);
    private static readonly Vector2 BadgeInset = new(4, 4);
    private const float BadgeDiameter = 36f;
    private const float BadgeOutline = 2.5f;
    private static readonly Vector2 CountOffset = new(0, 1);
    private const float CountFont = 22f;

    // Undo and redo beside them.
    public static readonly Vector2 UndoPos = new(-75, -305);
    public static readonly Vector2 RedoPos = new(55, -305);
    public static readonly Vector2 HistorySize = new(120, 62);

    // A tile view, in units of a classical tile's height (the free board's square tiles scale them).
    private const float TileShadowDrop = 4;
    private static readonly Vector2 TileShadowGrowth = new(2, 2);
    private const float TileShadowCorner = 9f;
    private const float TileEdgeDrop = 2;
    private const float TileFaceRise = 1;
    private const float TileCorner = 8f;
    private const float TileFaceOutline = 1f;
    private const float HighlightDrop = 0.5f;
    private static readonly Vector2 HighlightGrowth = new(4, 5);
    private const float HighlightCorner = 10f;
    private const float HighlightOutline = 3f;
    private const float AvatarPerFace = 0.8f;
    private const float SelectedPulse = 0.9f;
    private const float SelectedPulseScale = 1.08f;

    // A HUD pill: the value alone, or a caption at the left and the value at the right.
    private static readonly Vector2 PillTextInset = new(24, 0);
    private static readonly Vector2 PillTextOffset = new(0, 1);
    private const float PillFont = 32f;
    private const float PillCaptionLeft = 52;
    private const float PillCaptionWidth = 84;
    private const float PillCaptionFont = 20f;
    private static readonly Vector2 PillValueOffset = new(38, 1);
    private const float PillValueInset = 100;
    private const float PillValueFont = 34f;

    public static ClassicalBoardParts Build(SceneBuilder b, Transform parent)
    {
        var hud = BuildHud(b, parent);
        var timer = hud.TimeBar.GameObject.AddComponent<TimerCount>();
        timer.progressBar = hud.TimeBar;
        timer.timeLabel = hud.Time;

        var panel = b.Create("BoardPanel", parent);
        panel.Transform.LocalPosition = new Vector3(BoardCentre, 0);
        panel.Transform.Size = BoardSize;
        Ui.Image(b, panel.Transform, "Backdrop", BackdropOffset, BoardSize + BackdropGrowth, Theme.BoardGlow,
            radius: BackdropCorner).RaycastTarget = false;
        var frame = Ui.Image(b, panel.Transform, "Frame", BackdropOffset, BoardSize + FrameGrowth, Theme.BoardFrame,
            radius: FrameCorner);
        frame.OutlineColor = Theme.BoardFrameEdge;
        frame.OutlineWidth = OutlineWidth;
        frame.RaycastTarget = false;

        var sprites = b.Create(nameof(SprirePice), parent).AddComponent<SprirePice>();
        sprites.sprires = TileSprites.Load(b.World);

        var pools = b.Create(nameof(ObjectPoolManager), parent).AddComponent<ObjectPoolManager>();
        pools.PrfPiece = new Prefab("Piece", BuildTile);
        pools.PrfLine = new Prefab("Line", BuildLine);

        var boardObject = b.Create(nameof(GameClassical), parent);
        boardObject.Transform.LocalPosition = new Vector3(BoardCentre, 0);
        boardObject.Transform.Size = BoardSize;
        var controller = boardObject.AddComponent<GameClassical>();
        boardObject.AddComponent<BoardInput>();
        controller.panelScale = panel.Transform;
        controller.lbLevel = hud.Level;
        controller.lbMoney = hud.Score;
        controller.pools = pools;
        controller.sprites = sprites;
        timer.timeIsOut = controller.TimeIsOut;

        var (searchButton, searchCount) = CountedButton(b, parent, nameof(GameClassical.BtnSearch_Clicked),
            controller.BtnSearch_Clicked, "Hint", SearchPos, ButtonStyle.Secondary, "1");
        var (resetButton, resetCount) = CountedButton(b, parent, nameof(GameClassical.BtnReset_Clicked),
            controller.BtnReset_Clicked, "Shuffle", ResetPos, ButtonStyle.Primary, "0");
        controller.txtSearchCount = searchCount;
        controller.txtResetCount = resetCount;
        (controller.btnSearch, controller.btnReset) = (searchButton, resetButton);
        controller.btnUndo = Ui.Button(b, parent, nameof(GameClassical.BtnUndoClick), controller.BtnUndoClick, "Undo",
            UndoPos, HistorySize, ButtonStyle.Quiet);
        controller.btnRedo = Ui.Button(b, parent, nameof(GameClassical.BtnRedoClick), controller.BtnRedoClick, "Redo",
            RedoPos, HistorySize, ButtonStyle.Quiet);

        return new ClassicalBoardParts(controller, timer, pools, sprites, panel.Transform, hud.TimeBar, hud.Level,
            hud.Score, searchCount, resetCount, searchButton, resetButton);
    }

    /// <summary>The HUD of a play screen: the level and score pills at the top left, the time bar under them and the
    /// time left as a number at its right (named after the timer's field).</summary>
    public static (Label Level, Label Score, Slider TimeBar, Label Time) BuildHud(SceneBuilder b, Transform parent)
    {
        var level = HudPill(b, parent, "Level", LevelPos, LevelSize, null, "Level: 1");
        var score = HudPill(b, parent, "Score", ScorePos, ScoreSize, "SCORE", "0");
        var timeBar = Ui.Image(b, parent, "TimeBar", TimeBarPos, TimeBarSize, Color.Transparent);
        timeBar.RaycastTarget = false;
        var slider = timeBar.GameObject.AddComponent<Slider>();
        slider.BackgroundColor = Theme.TimeBarTrack;
        slider.FillColor = Theme.TimeBarFill;
        slider.CornerRadius = TimeBarCorner;
        var time = Ui.Label(b, parent, nameof(TimerCount.timeLabel), "",
            TimeTextPos, TimeTextSize, TimeTextFont, FontStyle.Title, Theme.TextLight, TextAlign.Left);
        return (level, score, slider, time);
    }

    /// <summary>The classical tile view (<see cref="TileSize"/>).</summary>
    public static void BuildTile(GameObject go) => BuildTile(go, TileSize);

    /// <summary>A tile view of any size (the free board's are square): a shadow, and a body that lifts under the
    /// pointer holding the edge, the face, the highlight and the picture; the button, the animation controller and
    /// the <see cref="Piece"/> sit on the root. Offsets and corners grow with the tile's height.</summary>
    public static void BuildTile(GameObject go, Vector2 size)
    {
        var b = new SceneBuilder(go.World, go.Transform);
        var k = size.Y / TileSize.Y;
        var faceSize = size - (TileSize - TileFaceSize) * k;
        go.Transform.Size = size;
        Passive(Ui.Image(b, go.Transform, "Shadow", new Vector2(0, -TileShadowDrop * k), faceSize + TileShadowGrowth * k,
            Theme.TileShadow, radius: TileShadowCorner * k));
        var body = b.Create("Body", go.Transform);
        body.Transform.Size = size;
        Passive(Ui.Image(b, body.Transform, "Edge", new Vector2(0, -TileEdgeDrop * k), faceSize, Theme.TileEdge,
            radius: TileCorner * k));
        var face = Passive(Ui.Image(b, body.Transform, "Face", new Vector2(0, TileFaceRise * k), faceSize,
            Theme.TileFace, radius: TileCorner * k));
        face.OutlineColor = Theme.TileFaceEdge;
        face.OutlineWidth = TileFaceOutline;
        var highlight = Passive(Ui.Image(b, body.Transform, nameof(Piece.ObjSelected), new Vector2(0, -HighlightDrop * k),
            faceSize + HighlightGrowth * k, TileButton.SelectedGlow, radius: HighlightCorner * k));
        highlight.OutlineColor = TileButton.SelectedOutline;
        highlight.OutlineWidth = HighlightOutline * k;
        highlight.GameObject.SetActive(false);
        var avatar = Passive(Ui.Image(b, body.Transform, nameof(Piece.Avatar), new Vector2(0, TileFaceRise * k),
            faceSize * AvatarPerFace, Theme.Untinted));
        avatar.PreserveAspect = true;

        var button = go.AddComponent<TileButton>();
        button.Body = body.Transform;
        button.Face = face;
        button.Highlight = highlight;
        var animator = go.AddComponent<Animator>();
        animator.Target = highlight.Transform;
        animator.AddState(AnimationClip.Pulse(Piece.SelectedState, SelectedPulse, SelectedPulseScale));
        animator.AddState(AnimationClip.Idle(Piece.IdleState));
        var piece = go.AddComponent<Piece>();
        piece.ObjSelected = highlight;
        piece.Avatar = avatar;
        button.Piece = piece;
    }

    /// <summary>One line segment: thickness across, length along the local y axis, vertical when unrotated.</summary>
    public static void BuildLine(GameObject go)
    {
        go.Transform.Size = new Vector2(LineThickness, LineThickness);
        var segment = go.AddComponent<LineSegment>();
        segment.Color = Theme.Line;
        segment.Halo = Theme.Line.WithAlpha(0.4f);
        segment.Core = Theme.LineCore;
    }

    private static Image Passive(Image image)
    {
        image.RaycastTarget = false;
        return image;
    }

    private static Label HudPill(SceneBuilder b, Transform parent, string name, Vector2 pos, Vector2 size,
        string? caption, string text)
    {
        var pill = Passive(Ui.Image(b, parent, name + "Pill", pos, size, Theme.HudPill, radius: size.Y / 2f));
        pill.OutlineColor = Theme.HudPillEdge;
        pill.OutlineWidth = OutlineWidth;
        if (caption is null)
            return Ui.Label(b, pill.Transform, name, text, PillTextOffset, size - PillTextInset, PillFont,
                FontStyle.Title);
        Ui.Label(b, pill.Transform, name + "Caption", caption, new Vector2(-size.X / 2 + PillCaptionLeft, 0),
            new Vector2(PillCaptionWidth, size.Y), PillCaptionFont, FontStyle.BodyBold, Theme.TextMuted);
        return Ui.Label(b, pill.Transform, name, text, PillValueOffset, new Vector2(size.X - PillValueInset, size.Y),
            PillValueFont, FontStyle.Title, Theme.Star, TextAlign.Right);
    }

    private static (UIButton Button, Label Count) CountedButton(SceneBuilder b, Transform parent, string handlerName,
        Action handler, string caption, Vector2 pos, ButtonStyle style, string count)
    {
        var size = CountedButtonSize;
        var button = Ui.Button(b, parent, handlerName, handler, caption, pos, size, style);
        var badgePos = size / 2 - BadgeInset;
        var badge = Passive(Ui.Image(b, button.Transform, "Badge", badgePos, new Vector2(BadgeDiameter), Theme.Danger,
            radius: BadgeDiameter / 2));
        badge.OutlineColor = Theme.BadgeEdge;
        badge.OutlineWidth = BadgeOutline;
        var label = Ui.Label(b, badge.Transform, "Count", count, CountOffset, new Vector2(BadgeDiameter), CountFont,
            FontStyle.Title, Theme.DangerText);
        return (button, label);
    }
}
