using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Content;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The free board's play screen: the board fitted into a wide rectangle, the level, score and time bar at
/// the top, the hint and reshuffle countdown buttons at the bottom left, a menu button and the play shell's buttons
/// at the top right, and the dialog shown when the time is up.</summary>
public static class FreeBoardScene
{
    // The tiles' rectangle: its tray (grown by the frame margin) stays clear of the time bar and its time above and
    // of the buttons below.
    public const float BoardWidth = 1100f;
    public const float BoardHeight = 464f;
    public static readonly Vector2 BoardCentre = new(0, -16);

    // The tray under the board.
    private const float TrayAlpha = 0.85f;
    private const float OutlineWidth = 2f;

    // The countdown buttons at the bottom left, where the classical hint and shuffle buttons are, and the menu button
    // beside the shell's buttons.
    private const float CountdownCorner = 24;
    private static readonly Vector2 CountdownShadowOffset = new(0, -5);
    private const float ReadyPulseScale = 1.08f;
    private static readonly Vector2 CaptionPos = new(0, 9);
    private static readonly Vector2 CaptionSize = new(150, 36);
    private const float CaptionFont = 28;
    private const float CaptionShadow = 2;
    private static readonly Vector2 CooldownPos = new(0, -17);
    private static readonly Vector2 CooldownSize = new(150, 24);
    private const float CooldownFont = 19;
    private static readonly Vector2 MenuPos = new(270, 318);
    private static readonly Vector2 MenuSize = new(130, 54);

    // The dialog shown when the time is up.
    private static readonly Vector2 FinishPanelSize = new(560, 470);
    private static readonly FinishDialog.Places FinishPlaces = new(new(0, 178), new(500, 70), new(0, 122), new(400, 32),
        new(0, 22), new(500, 32), new(0, -28), new(380, 60));
    private static readonly Vector2 FinalScorePos = new(0, 76);
    private static readonly Vector2 FinalScoreSize = new(300, 60);
    private const float FinalScoreFont = 50;
    private static readonly Vector2 SaveScorePos = new(-118, -150);
    private static readonly Vector2 SaveScoreSize = new(220, 66);
    private static readonly Vector2 ToMenuPos = new(118, -150);
    private static readonly Vector2 ToMenuSize = new(200, 66);

    public static void Build(SceneBuilder b)
    {
        var mainBoard = GamePlayScene.BuildGround(b);
        var area = mainBoard.Transform;
        var sprites = b.Create(nameof(SprirePice), area).AddComponent<SprirePice>();
        sprites.sprires = TileSprites.Load(b.World, GameWorld.Of(b.World).State.Settings.TileSet);

        var frame = b.Create("BoardFrame", area);
        var tray = frame.AddComponent<Image>();
        tray.Color = Theme.BackgroundGlow.WithAlpha(TrayAlpha);
        tray.CornerRadius = Theme.PanelRadius;
        tray.OutlineColor = Theme.Quiet;
        tray.OutlineWidth = OutlineWidth;
        tray.RaycastTarget = false;

        var boardObject = b.Create(nameof(GameBoard), area);
        boardObject.Transform.LocalPosition = new Vector3(BoardCentre, 0);
        var board = boardObject.AddComponent<GameBoard>();
        boardObject.AddComponent<BoardInput>();
        board.boardX = BoardCentre.X;
        board.boardY = BoardCentre.Y;
        board.boardWidth = BoardWidth;
        board.boardHeight = BoardHeight;
        board.piece = new Prefab("Piece", go => ClassicalBoardLayout.BuildTile(go, new Vector2(board.pieceSize, board.pieceSize)));
        board.prbLine = new Prefab("Line", ClassicalBoardLayout.BuildLine);
        board.boardFrame = frame.Transform;
        board.sprites = sprites;

        var hud = ClassicalBoardLayout.BuildHud(b, area);
        (board.lbLevel, board.lbMoney, board.timeBar) = (hud.Level, hud.Score, hud.TimeBar);

        // Outside the board area, which the pause dialog switches off: the cooldowns and the timer keep their routines.
        board.cdFind = CountdownButton(b, b.Root, nameof(GameBoard.cdFind), "Hint", ClassicalBoardLayout.SearchPos,
            cd => cd.Search_Click);
        board.cdReset = CountdownButton(b, b.Root, nameof(GameBoard.cdReset), "Shuffle", ClassicalBoardLayout.ResetPos,
            cd => cd.Reset_Click);
        board.btnUndo = Ui.Button(b, b.Root, nameof(GameBoard.BtnUndoClick), board.BtnUndoClick, "Undo",
            ClassicalBoardLayout.UndoPos, ClassicalBoardLayout.HistorySize, ButtonStyle.Quiet);
        board.btnRedo = Ui.Button(b, b.Root, nameof(GameBoard.BtnRedoClick), board.BtnRedoClick, "Redo",
            ClassicalBoardLayout.RedoPos, ClassicalBoardLayout.HistorySize, ButtonStyle.Quiet);
        var timer = b.Create(nameof(TimerCount)).AddComponent<TimerCount>();
        timer.progressBar = board.timeBar;
        timer.timeLabel = hud.Time;

        // Before the shell, so that its dialogs' dim layers lie over the menu button.
        Ui.Button(b, b.Root, nameof(GameBoard.BtnBackToMenu_Click), board.BtnBackToMenu_Click, "Menu",
            MenuPos, MenuSize, ButtonStyle.Secondary);
        var shell = GamePlayScene.BuildShell(b, mainBoard, board, GameScenes.FreeBoard, timer).Game;
        BuildFinishConfirm(b, board, shell);
    }

    // The parent carries the face and the "ButtonAnim" pulse; the button element on it carries the cooldown veil,
    // whose fill falls from 1 to 0 as the cooldown runs out.
    private static CountdownButton CountdownButton(SceneBuilder b, Transform area, string name, string caption,
        Vector2 pos, Func<CountdownButton, Action> handler)
    {
        var size = ClassicalBoardLayout.CountedButtonSize;
        var group = b.Create(name, area);
        group.Transform.LocalPosition = new Vector3(pos, 0);
        group.Transform.Size = size;
        var anim = group.AddComponent<ClipPlayer>();
        anim.AddClip(AnimationClip.Pulse(FreeBoard.CountdownButton.ReadyClip, 1f, ReadyPulseScale));
        Ui.Image(b, group.Transform, "Shadow", CountdownShadowOffset, size, Theme.Shadow, radius: CountdownCorner)
            .RaycastTarget = false;
        var face = Ui.Image(b, group.Transform, "Face", Vector2.Zero, size, Theme.Secondary, radius: CountdownCorner);
        face.OutlineColor = Theme.Outline(Theme.Secondary);
        face.OutlineWidth = OutlineWidth;
        face.RaycastTarget = false;

        var button = b.Create("Button", group.Transform);
        button.Transform.Size = size;
        var veil = button.AddComponent<Image>();
        veil.Color = Theme.CooldownVeil;
        veil.CornerRadius = CountdownCorner;
        veil.FillMethod = FillMethod.Vertical;
        var press = Ui.PressButton(b, button);
        var countdown = button.AddComponent<CountdownButton>();
        var click = handler(countdown);
        button.Name = click.Method.Name;
        press._onClick.AddListener(click);
        Ui.Label(b, button.Transform, "Text", caption, CaptionPos, CaptionSize, CaptionFont, FontStyle.Title,
            Theme.SecondaryText).Shadow = CaptionShadow;
        countdown.cooldownLabel = Ui.Label(b, button.Transform, "Cooldown", "",
            CooldownPos, CooldownSize, CooldownFont, FontStyle.BodyBold, Theme.SecondaryText);
        return countdown;
    }

    private static void BuildFinishConfirm(SceneBuilder b, GameBoard board, MainGame shell)
    {
        var dialog = Ui.Dialog(b, b.Root, nameof(GameBoard.finishConfirm));
        board.finishConfirm = dialog;
        var t = Ui.Panel(b, dialog.Transform, "Panel", Vector2.Zero, FinishPanelSize).Transform;
        var name = FinishDialog.Build(b, t, FinishPlaces, panel => board.lbFinalScore = Ui.Label(b, panel,
            nameof(GameBoard.lbFinalScore), "0", FinalScorePos, FinalScoreSize, FinalScoreFont, FontStyle.Title,
            Theme.TextDark), () => board.BoardName);
        board.lbName = name.parts.Field;
        board.lbName.SubmitButton = Ui.Button(b, t, nameof(GameBoard.BtnSaveScore_Click),
            () => name.Confirm(board.BtnSaveScore_Click), "Save score", SaveScorePos, SaveScoreSize);
        Ui.Button(b, t, nameof(MainGame.btnFinishNo_Click), shell.btnFinishNo_Click, "Menu", ToMenuPos, ToMenuSize,
            ButtonStyle.Quiet);
    }
}
