using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Classical;
using Twinlink.Game.Content;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The free board's play screen: the board fitted into a wide rectangle, the level, score and time bar at
/// the top, the hint and reshuffle countdown buttons at the bottom left, a menu button and the play shell's buttons
/// at the top right, and the dialog shown when the time is up.</summary>
public static class FreeBoardScene
{
    public const float BoardWidth = 1100f;
    public const float BoardHeight = 520f;
    public static readonly Vector2 BoardCentre = new(0, -20);

    public const string Shortcuts = "Arrows+Enter · Ctrl+Z/Y undo/redo · H hint · R shuffle · P pause · M/S music/sound · Esc";

    public static void Build(SceneBuilder b)
    {
        var mainBoard = GamePlayScene.BuildGround(b);
        var area = mainBoard.Transform;
        var sprites = b.Create(nameof(SprirePice), area).AddComponent<SprirePice>();
        sprites.sprires = TileSprites.Load(b.World);

        var frame = b.Create("BoardFrame", area);
        var tray = frame.AddComponent<Image>();
        tray.Color = Theme.BackgroundGlow.WithAlpha(0.85f);
        tray.CornerRadius = Theme.PanelRadius;
        tray.OutlineColor = Theme.Quiet;
        tray.OutlineWidth = 2f;
        tray.RaycastTarget = false;

        var boardObject = b.Create(nameof(GameBoard), area);
        boardObject.Transform.LocalPosition = new Vector3(BoardCentre, 0);
        var board = boardObject.AddComponent<GameBoard>();
        board.boardX = BoardCentre.X;
        board.boardY = BoardCentre.Y;
        board.boardWidth = BoardWidth;
        board.boardHeight = BoardHeight;
        board.piece = new Prefab("Piece", go => ClassicalBoardLayout.BuildTile(go, new Vector2(board.pieceSize, board.pieceSize)));
        board.prbLine = new Prefab("Line", ClassicalBoardLayout.BuildLine);
        board.boardFrame = frame.Transform;

        BuildHud(b, area, board);

        // Outside the board area, which the pause dialog switches off: the cooldowns and the timer keep their routines.
        board.cdFind = CountdownButton(b, b.Root, "cdFind", nameof(FreeBoard.CountdownButton.Search_Click), "Hint",
            new Vector2(-470, -318), cd => cd.Search_Click);
        board.cdReset = CountdownButton(b, b.Root, "cdReset", nameof(FreeBoard.CountdownButton.Reset_Click), "Shuffle",
            new Vector2(-250, -318), cd => cd.Reset_Click);
        Ui.Button(b, b.Root, nameof(GameBoard.BtnUndoClick), board.BtnUndoClick, "Undo", new Vector2(-75, -318), new Vector2(120, 62), ButtonStyle.Quiet);
        Ui.Button(b, b.Root, nameof(GameBoard.BtnRedoClick), board.BtnRedoClick, "Redo", new Vector2(55, -318), new Vector2(120, 62), ButtonStyle.Quiet);
        b.Create(nameof(TimerCount)).AddComponent<TimerCount>().progressBar = board.timeBar;

        var shell = GamePlayScene.BuildShell(b, mainBoard, Shortcuts).Game;
        Bind(b, nameof(MainGame.btnMenuReset_Click), board.Restart);
        Bind(b, nameof(MainGame.btnMenuExit_Click), board.SaveGame);
        Ui.Button(b, b.Root, nameof(GameBoard.BtnBackToMenu_Click), board.BtnBackToMenu_Click, "Menu",
            new Vector2(270, 318), new Vector2(130, 54), ButtonStyle.Secondary);
        BuildFinishConfirm(b, board, shell);
    }

    private static void BuildHud(SceneBuilder b, Transform area, GameBoard board)
    {
        board.lbLevel = Ui.Label(b, area, "lbLevel", "Level: 1", new Vector2(-500, 320), new Vector2(260, 50), 34,
            FontStyle.Title, Theme.TextLight, TextAlign.Left);
        board.lbLevel.Shadow = 2;
        Ui.Label(b, area, "ScoreCaption", "Score", new Vector2(-300, 318), new Vector2(110, 40), 24, FontStyle.Body,
            Theme.TextMuted, TextAlign.Right);
        board.lbMoney = Ui.Label(b, area, "lbMoney", "0", new Vector2(-150, 320), new Vector2(180, 50), 38,
            FontStyle.Title, Theme.TextLight, TextAlign.Left);
        board.lbMoney.Shadow = 2;

        var bar = b.Create("TimeBar", area);
        bar.Transform.LocalPosition = new Vector3(0, 262, 0);
        bar.Transform.Size = new Vector2(1000, 18);
        var slider = bar.AddComponent<Slider>();
        slider.BackgroundColor = new Color(0, 0, 0, 110);
        slider.FillColor = Theme.Primary;
        slider.LowColor = Theme.Danger;
        slider.CornerRadius = 9;
        board.timeBar = slider;
    }

    // The shell's restart and exit act on the classical board; here they also bring the board back and restart it,
    // or keep it for the menu's continue.
    private static void Bind(SceneBuilder b, string handlerName, Action action)
    {
        var button = b.Root.GameObject.Find(handlerName)?.GetComponent<UIButton>()
                     ?? throw new InvalidOperationException($"The play shell has no {handlerName} button.");
        button._onClick.AddListener(action);
    }

    // The parent carries the face and the "ButtonAnim" pulse; the button element on it carries the cooldown veil,
    // whose fill falls from 1 to 0 as the cooldown runs out.
    private static CountdownButton CountdownButton(SceneBuilder b, Transform area, string name, string handlerName,
        string caption, Vector2 pos, Func<CountdownButton, Action> handler)
    {
        var size = new Vector2(190, 64);
        var group = b.Create(name, area);
        group.Transform.LocalPosition = new Vector3(pos, 0);
        group.Transform.Size = size;
        var anim = group.AddComponent<ClipPlayer>();
        anim.AddClip(AnimationClip.Pulse(FreeBoard.CountdownButton.ReadyClip, 1f, 1.08f));
        Ui.Image(b, group.Transform, "Shadow", new Vector2(0, -5), size, Theme.Shadow, radius: 24).RaycastTarget = false;
        var face = Ui.Image(b, group.Transform, "Face", Vector2.Zero, size, Theme.Secondary, radius: 24);
        face.OutlineColor = Theme.Secondary.Lerp(Color.Black, 0.18f);
        face.OutlineWidth = 2f;
        face.RaycastTarget = false;

        var button = b.Create(handlerName, group.Transform);
        button.Transform.Size = size;
        var veil = button.AddComponent<Image>();
        veil.Color = new Color(12, 18, 32, 150);
        veil.CornerRadius = 24;
        veil.FillMethod = FillMethod.Vertical;
        var press = button.AddComponent<UIButton>();
        var countdown = button.AddComponent<CountdownButton>();
        press._onClick.AddListener(handler(countdown));
        Ui.Label(b, button.Transform, "Text", caption, new Vector2(0, 9), new Vector2(170, 36), 28, FontStyle.Title,
            Theme.SecondaryText).Shadow = 2;
        countdown.cooldownLabel = Ui.Label(b, button.Transform, "Cooldown", "", new Vector2(0, -17),
            new Vector2(170, 24), 19, FontStyle.BodyBold, Theme.SecondaryText);
        return countdown;
    }

    private static void BuildFinishConfirm(SceneBuilder b, GameBoard board, MainGame shell)
    {
        var dialog = Ui.Dialog(b, b.Root, "finishConfirm");
        board.finishConfirm = dialog;
        var t = Ui.Panel(b, dialog.Transform, "Panel", Vector2.Zero, new Vector2(560, 470)).Transform;
        Ui.Label(b, t, "Title", "Time's up!", new Vector2(0, 178), new Vector2(500, 70), 56, FontStyle.Title,
            Theme.Danger);
        Ui.Label(b, t, "ScoreCaption", "Your score", new Vector2(0, 122), new Vector2(400, 32), 24, FontStyle.Body,
            Theme.TextDarkMuted);
        board.lbFinalScore = Ui.Label(b, t, "lbFinalScore", "0", new Vector2(0, 76), new Vector2(300, 60), 50,
            FontStyle.Title, Theme.TextDark);
        Ui.Label(b, t, "NameCaption", "Enter your name for the high scores", new Vector2(0, 22), new Vector2(500, 32),
            22, FontStyle.Body, Theme.TextDarkMuted);
        var nameObject = b.Create("lbName", t);
        nameObject.Transform.LocalPosition = new Vector3(0, -28, 0);
        nameObject.Transform.Size = new Vector2(380, 60);
        var name = nameObject.AddComponent<InputField>();
        name.Placeholder = "Your name";
        name.CharacterLimit = 16;
        name.Background = Color.White;
        name.FocusOutline = Theme.Secondary;
        name.TextColor = Theme.TextDark;
        name.PlaceholderColor = Theme.TextDarkMuted;
        board.lbName = name;
        name.SubmitButton = Ui.Button(b, t, nameof(GameBoard.BtnSaveScore_Click), board.BtnSaveScore_Click, "Save score",
            new Vector2(-118, -150), new Vector2(220, 66));
        Ui.Button(b, t, nameof(MainGame.btnFinishNo_Click), shell.btnFinishNo_Click, "Menu",
            new Vector2(118, -150), new Vector2(200, 66), ButtonStyle.Quiet);
    }
}
