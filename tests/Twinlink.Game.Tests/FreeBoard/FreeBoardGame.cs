using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;
using Twinlink.Game.Tests.Services;

namespace Twinlink.Game.Tests.FreeBoard;

/// <summary>The free-board scene booted in the headless host, started in a given mode, with helpers to play it.</summary>
internal sealed class FreeBoardGame : IDisposable
{
    public const string Scene = "FreeBoardTest";

    public FreeBoardGame(Mode mode = Mode.Easy, Action<GameBoard>? configure = null, Action<World>? beforeBoot = null,
        int seed = 7)
    {
        Game = new TestGame(Scene, s => s.Register(Scene, FreeBoardScene.Build), seed, world =>
        {
            if (mode == Mode.Continue) world.State().StartMode.Mode = mode;
            else world.State().StartMode.FreeMode = mode;
            beforeBoot?.Invoke(world);
        });
        configure?.Invoke(Board);
        Game.Frames(1);
    }

    public TestGame Game { get; }
    public GameBoard Board => World.Find<GameBoard>()!;
    public GameState State => World.State();
    public World World => Game.World;

    public Piece View(int x, int y) => Board.PicturePiece[x, y];

    /// <summary>Taps the view at (x, y) as a click on its button does.</summary>
    public void Tap(int x, int y)
    {
        World.Events.ClickDirect(View(x, y).GetComponent<Selectable>()!);
        Game.Frames(1);
    }

    /// <summary>Gives cell (x, y) the id <paramref name="id"/>, in the grid and on its view.</summary>
    public void Put(int x, int y, int id)
    {
        Board.Matrix[x + 1, y + 1] = id;
        if (id >= 0) View(x, y).SetImage(id, 0);
    }

    /// <summary>Empties every cell except the listed ones.</summary>
    public void KeepOnly(params (int X, int Y)[] cells)
    {
        var (cols, rows, _) = Board.Size;
        for (var x = 0; x < cols; x++)
            for (var y = 0; y < rows; y++)
                if (!cells.Contains((x, y))) Put(x, y, -1);
    }

    /// <summary>The first removable pair in scan order, as the tiles' view coordinates.</summary>
    public ((int X, int Y) A, (int X, int Y) B) FindMove()
    {
        var (cols, rows, _) = Board.Size;
        var cells = new List<(int X, int Y)>();
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < cols; x++)
                if (Board.Matrix[x + 1, y + 1] != -1) cells.Add((x, y));
        for (var i = 0; i < cells.Count; i++)
            for (var j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                if (Board.Matrix[a.X + 1, a.Y + 1] == Board.Matrix[b.X + 1, b.Y + 1] && Board.min_way(a.X, a.Y, b.X, b.Y))
                    return (a, b);
            }
        throw new InvalidOperationException("The board holds no move.");
    }

    public int Occupied()
    {
        var n = 0;
        foreach (var id in Board.Matrix)
            if (id != -1) n++;
        return n;
    }

    public void Dispose() => Game.Dispose();
}
