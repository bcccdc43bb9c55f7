using System.Numerics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Game.Classical;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Tests.ClassicalPlay;

/// <summary>The classical board in a small play scene of its own (the board layout and the shell, with a bare pause
/// window and a finish window), booted headless with a fixed seed and its own data folder; started and ready for taps.</summary>
internal sealed class ClassicalGame : IDisposable
{
    public const string SceneName = "ClassicalTest";

    private readonly string dir;

    /// <param name="beforeStart">Runs on the world once the game is attached to it and before the scene is built:
    /// write preferences, set the start mode.</param>
    public ClassicalGame(Action<World>? beforeStart = null, int seed = 7)
    {
        dir = Directory.CreateTempSubdirectory("twinlink-classical-").FullName;
        var services = new HostServices(new DataPaths(dir, dir), seed, HostServices.DefaultAssetsRoot,
            logToStandardError: false, logToFile: false);
        Host = new HeadlessHost(services);
        TwinlinkGame.Attach(Host.World);
        beforeStart?.Invoke(Host.World);
        Host.Boot(scenes => scenes.Register(SceneName, Build), SceneName);
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ClassicalBoardParts Parts { get; private set; } = null!;
    public GameObject FinishWindow { get; private set; } = null!;
    public GameClassical Game => Parts.Controller;
    public MainGame Shell { get; private set; } = null!;
    public GameState State => World.State();
    public List<string> Log => [.. Host.Memory.Entries.Select(e => e.Text)];

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>Taps the tile view at (x, y) as the pointer would: press and release at its centre, one frame.</summary>
    public void Tap(int x, int y)
    {
        var centre = Game.TileAt(x, y)!.Transform.WorldCenter;
        World.Input.Pointer(PointerAction.Down, centre);
        World.Input.Pointer(PointerAction.Up, centre);
        Frames(1);
    }

    public void Key(Key key)
    {
        World.Input.PressKey(key);
        Frames(1);
        World.Input.ReleaseKey(key);
    }

    /// <summary>Finds a removable pair with the board rules and taps it; false when the board holds none.</summary>
    public bool TapAMove()
    {
        if (!Game.Board.FindMove(out var move)) return false;
        Tap(move.First.X, move.First.Y);
        Tap(move.Second.X, move.Second.Y);
        return true;
    }

    /// <summary>Gives every cell the id <paramref name="idAt"/> returns (-1 empties it: its view goes back to the pool).</summary>
    public void Arrange(Func<int, int, int> idAt)
    {
        var matrix = Game.Matrix;
        for (int x = 0; x < Game.PicturePiece.GetLength(0); x++)
        {
            for (int y = 0; y < Game.PicturePiece.GetLength(1); y++)
            {
                int id = idAt(x, y);
                matrix[x + 1, y + 1] = id;
                var view = Game.PicturePiece[x, y];
                if (id == -1) view.RecyclePiece(0f);
                else view.SetImage(id, 0);
            }
        }
    }

    /// <summary>A full board where the two given cells share id 99 and every other cell pairs with its neighbour in
    /// reading order, so ids come in pairs and the tested pair is the only one with id 99.</summary>
    public void ArrangeFull(params (int X, int Y)[] pair)
    {
        var ids = new Dictionary<(int, int), int>();
        int next = 0;
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                if (pair.Contains((x, y))) ids[(x, y)] = 99;
                else ids[(x, y)] = 100 + next++ / 2;
            }
        }
        Arrange((x, y) => ids[(x, y)]);
    }

    /// <summary>An empty board except the listed cells, which all get id 5.</summary>
    public void ArrangeOnly(params (int X, int Y)[] cells) => Arrange((x, y) => cells.Contains((x, y)) ? 5 : -1);

    /// <summary>The line segments on screen, as the state dump lists them.</summary>
    public List<(float X, float Y, float Length, float Rotation)> Lines()
    {
        var state = new System.Text.Json.Nodes.JsonObject();
        Game.Dump(state);
        return [.. state["lines"]!.AsArray().Select(l => ((float)l!["x"]!, (float)l["y"]!, (float)l["length"]!, (float)l["rotation"]!))];
    }

    public int ActiveTiles() => Game.PicturePiece.Cast<Piece>().Count(p => p.GameObject.ActiveInHierarchy);

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private void Build(SceneBuilder b)
    {
        var board = b.Create("mainBoard");
        board.Transform.Size = new Vector2(1280, 720);
        Parts = ClassicalBoardLayout.Build(b, board.Transform);
        var shell = b.Create(nameof(MainGame)).AddComponent<MainGame>();
        Shell = shell;
        GamePlayScene.HandOver(Parts.Controller, Parts.Timer, shell, GameWorld.Of(World), GameScenes.GamePlay);
        FinishWindow = b.Create("finishWindows");
        FinishWindow.SetActive(false);
        shell.finishWindows = FinishWindow;
        shell.pauseWindows = b.Create("pauseWindows");
        shell.pauseWindows.IsDialog = true;
        shell.pauseWindows.SetActive(false);
        Parts.Controller.lbName = b.Create("lbName").AddComponent<Twinlink.Engine.UI.InputField>();
    }
}
