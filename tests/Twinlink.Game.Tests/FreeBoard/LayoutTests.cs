using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;

namespace Twinlink.Game.Tests.FreeBoard;

/// <summary>The free board's screen, at every size its board takes: the tray with the tiles, the level and score,
/// the time bar and its time, every button and the two shortcut lines each have a rectangle (in design units) of their
/// own.</summary>
public sealed class LayoutTests
{
    private readonly record struct Box(string Name, Vector2 Low, Vector2 High)
    {
        public bool Overlaps(Box other) =>
            Low.X < other.High.X && other.Low.X < High.X && Low.Y < other.High.Y && other.Low.Y < High.Y;

        public bool Holds(Box other) =>
            Low.X <= other.Low.X && Low.Y <= other.Low.Y && other.High.X <= High.X && other.High.Y <= High.Y;

        public override string ToString() => $"{Name} {Low}..{High}";
    }

    /// <summary>The least side of a tile, in design units: 30 pixels in the least window.</summary>
    private const float LeastTile = 40f;

    private static readonly string[] Hud = ["Level", "Score", "TimeBar", nameof(TimerCount.timeLabel), "Shortcuts",
        "MoreShortcuts"];

    [Theory]
    [InlineData(Mode.Easy)]
    [InlineData(Mode.Normal)]
    [InlineData(Mode.Hard)]
    public void Nothing_on_the_screen_overlaps_the_board_or_another_control_at_any_size(Mode mode)
    {
        using var game = new FreeBoardGame(mode);
        var board = game.Board;
        var largest = (board.Maxima.Cols, board.Maxima.Rows);
        var size = (Cols: 0, Rows: 0);
        for (var level = 1; size != largest; level++)
        {
            Assert.True(level < 30, $"{mode}: the board is still {size} on level {level}");
            board.level = level;
            board.InitNewGame();
            game.Game.Frames(1);
            size = (board.Size.Cols, board.Size.Rows);
            var tray = BoxOf(board.boardFrame!, "tray");
            var tiles = game.World.AllComponents.OfType<Piece>().Where(p => p.GameObject.ActiveInHierarchy)
                .Select(p => BoxOf(p.Transform, "tile")).ToList();
            Assert.NotEmpty(tiles);
            Assert.All(tiles, tile => Assert.True(tray.Holds(tile), $"level {level}: {tile} outside {tray}"));
            // In the least window (960 x 540, drawn at 0.75) a tile stays large enough to tell its picture apart.
            Assert.All(tiles, tile => Assert.True((tile.High - tile.Low) is var side
                                                  && side.X >= LeastTile && side.Y >= LeastTile,
                $"{mode} level {level} ({size}): {tile} is smaller than {LeastTile} units"));

            List<Box> others = [.. Controls(game.World), .. Named(game.World, Hud)];
            Assert.True(others.Count > Hud.Length, "no control found");
            foreach (var (a, i) in others.Prepend(tray).Select((box, i) => (box, i)))
                foreach (var b in others.Skip(i))
                    Assert.False(a.Overlaps(b), $"{mode} level {level} ({size}): {a} overlaps {b}");
        }
    }

    // Every control switched on, the tiles and the controls under a dialog aside.
    private static IEnumerable<Box> Controls(World world) =>
        world.AllComponents.OfType<Selectable>()
            .Where(s => s.GameObject.ActiveInHierarchy && s.GetComponent<Piece>() is null)
            .Select(s => BoxOf(s.Transform, s.GameObject.Name));

    private static IEnumerable<Box> Named(World world, string[] names) =>
        world.AllComponents.Select(c => c.Transform).Distinct()
            .Where(t => t.GameObject.ActiveInHierarchy && names.Contains(t.GameObject.Name))
            .Select(t => BoxOf(t, t.GameObject.Name));

    private static Box BoxOf(Transform t, string name)
    {
        var half = t.Size / 2;
        var corners = new[] { -half, half, new Vector2(-half.X, half.Y), new Vector2(half.X, -half.Y) }
            .Select(c => Vector2.Transform(c, t.WorldMatrix)).ToList();
        return new Box(name, corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }
}
