using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Classical;
using Twinlink.Game.Content;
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
    public static readonly Vector2 TileSize = new(70, 50);
    public static readonly Vector2 TileFaceSize = new(62, 42);
    public const float LineThickness = 10f;

    public static ClassicalBoardParts Build(SceneBuilder b, Transform parent)
    {
        var levelLabel = HudPill(b, parent, "Level", new Vector2(-520, 320), new Vector2(220, 54), null, "Level: 1");
        var scoreLabel = HudPill(b, parent, "Score", new Vector2(-250, 320), new Vector2(240, 54), "SCORE", "0");

        var timeBar = Ui.Image(b, parent, "TimeBar", new Vector2(0, 262), new Vector2(1000, 18), Color.Transparent);
        timeBar.RaycastTarget = false;
        var slider = timeBar.GameObject.AddComponent<Slider>();
        slider.BackgroundColor = new Color(8, 12, 24, 140);
        slider.FillColor = Color.Hex("#5fd38d");
        slider.LowColor = Theme.Danger;
        slider.CornerRadius = 9f;
        var timer = timeBar.GameObject.AddComponent<TimerCount>();
        timer.progressBar = slider;

        var panel = b.Create("BoardPanel", parent);
        panel.Transform.LocalPosition = new Vector3(BoardCentre, 0);
        panel.Transform.Size = BoardSize;
        Ui.Image(b, panel.Transform, "Backdrop", new Vector2(4, 4), BoardSize + new Vector2(56, 64),
            new Color(255, 255, 255, 22), radius: 26f).RaycastTarget = false;
        var frame = Ui.Image(b, panel.Transform, "Frame", new Vector2(4, 4), BoardSize + new Vector2(40, 48),
            new Color(8, 12, 24, 60), radius: 20f);
        frame.OutlineColor = new Color(255, 255, 255, 40);
        frame.OutlineWidth = 2f;
        frame.RaycastTarget = false;

        var sprites = b.Create("SprirePice", parent).AddComponent<SprirePice>();
        sprites.sprires = TileSprites.Load(b.World);

        var pools = b.Create("ObjectPoolManager", parent).AddComponent<ObjectPoolManager>();
        pools.PrfPiece = new Prefab("Piece", BuildTile);
        pools.PrfLine = new Prefab("Line", BuildLine);

        var boardObject = b.Create("GameClassical", parent);
        boardObject.Transform.LocalPosition = new Vector3(BoardCentre, 0);
        boardObject.Transform.Size = BoardSize;
        var controller = boardObject.AddComponent<GameClassical>();
        controller.panelScale = panel.Transform;
        controller.lbLevel = levelLabel;
        controller.lbMoney = scoreLabel;

        var (searchButton, searchCount) = CountedButton(b, parent, nameof(GameClassical.BtnSearch_Clicked),
            controller.BtnSearch_Clicked, "Hint", new Vector2(-480, -305), ButtonStyle.Secondary, "1");
        var (resetButton, resetCount) = CountedButton(b, parent, nameof(GameClassical.BtnReset_Clicked),
            controller.BtnReset_Clicked, "Shuffle", new Vector2(-260, -305), ButtonStyle.Primary, "0");
        controller.txtSearchCount = searchCount;
        controller.txtResetCount = resetCount;
        (controller.btnSearch, controller.btnReset) = (searchButton, resetButton);
        Ui.Button(b, parent, nameof(GameClassical.BtnUndoClick), controller.BtnUndoClick, "Undo", new Vector2(-75, -305), new Vector2(120, 62), ButtonStyle.Quiet);
        Ui.Button(b, parent, nameof(GameClassical.BtnRedoClick), controller.BtnRedoClick, "Redo", new Vector2(55, -305), new Vector2(120, 62), ButtonStyle.Quiet);

        return new ClassicalBoardParts(controller, timer, pools, sprites, panel.Transform, slider, levelLabel,
            scoreLabel, searchCount, resetCount, searchButton, resetButton);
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
        Passive(Ui.Image(b, go.Transform, "Shadow", new Vector2(0, -4 * k), faceSize + new Vector2(2, 2) * k,
            Theme.TileShadow, radius: 9f * k));
        var body = b.Create("Body", go.Transform);
        body.Transform.Size = size;
        Passive(Ui.Image(b, body.Transform, "Edge", new Vector2(0, -2 * k), faceSize, Theme.TileEdge, radius: 8f * k));
        var face = Passive(Ui.Image(b, body.Transform, "Face", new Vector2(0, k), faceSize, Theme.TileFace, radius: 8f * k));
        face.OutlineColor = new Color(255, 255, 255, 160);
        face.OutlineWidth = 1f;
        var highlight = Passive(Ui.Image(b, body.Transform, "ObjSelected", new Vector2(0, -0.5f * k),
            faceSize + new Vector2(4, 5) * k, TileButton.SelectedGlow, radius: 10f * k));
        highlight.OutlineColor = TileButton.SelectedOutline;
        highlight.OutlineWidth = 3f * k;
        highlight.GameObject.SetActive(false);
        var avatar = Passive(Ui.Image(b, body.Transform, "Avatar", new Vector2(0, k), faceSize * 0.8f, Color.White));
        avatar.PreserveAspect = true;

        var button = go.AddComponent<TileButton>();
        button.Body = body.Transform;
        button.Face = face;
        button.Highlight = highlight;
        var animator = go.AddComponent<Animator>();
        animator.Target = highlight.Transform;
        animator.AddState(AnimationClip.Pulse(Piece.SelectedState, 0.9f, 1.08f));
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
        var pill = Passive(Ui.Image(b, parent, name + "Pill", pos, size, new Color(8, 12, 24, 90), radius: size.Y / 2f));
        pill.OutlineColor = new Color(255, 255, 255, 36);
        pill.OutlineWidth = 2f;
        if (caption is null)
            return Ui.Label(b, pill.Transform, name, text, new Vector2(0, 1), size - new Vector2(24, 0), 32f, FontStyle.Title);
        Ui.Label(b, pill.Transform, name + "Caption", caption, new Vector2(-size.X / 2 + 52, 0), new Vector2(84, size.Y),
            20f, FontStyle.BodyBold, Theme.TextMuted);
        return Ui.Label(b, pill.Transform, name, text, new Vector2(38, 1), new Vector2(size.X - 100, size.Y), 34f,
            FontStyle.Title, Theme.Star, TextAlign.Right);
    }

    private static (UIButton Button, Label Count) CountedButton(SceneBuilder b, Transform parent, string handlerName,
        Action handler, string caption, Vector2 pos, ButtonStyle style, string count)
    {
        var size = new Vector2(170, 62);
        var button = Ui.Button(b, parent, handlerName, handler, caption, pos, size, style);
        var badgePos = new Vector2(size.X / 2 - 4, size.Y / 2 - 4);
        var badge = Passive(Ui.Image(b, button.Transform, "Badge", badgePos, new Vector2(36, 36), Theme.Danger, radius: 18f));
        badge.OutlineColor = Color.White;
        badge.OutlineWidth = 2.5f;
        var label = Ui.Label(b, badge.Transform, "Count", count, new Vector2(0, 1), new Vector2(36, 36), 22f,
            FontStyle.Title, Color.White);
        return (button, label);
    }
}
