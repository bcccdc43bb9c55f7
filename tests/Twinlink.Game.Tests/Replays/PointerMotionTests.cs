using System.Numerics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Tests.Replays;

/// <summary>A replay keeps only the pointer moves that can matter, and what the pointer does between presses comes out
/// the same when it plays back: the control hovered, the tiles lit while Shift or the middle button is held, and the
/// keyboard cursor that any pointer event hides.</summary>
public sealed class PointerMotionTests
{
    /// <summary>What the pointer has done to the game after a step.</summary>
    private static string Seen(World world)
    {
        var hovered = world.Events.Hovered is { } h ? PathOf(h.Transform) : "-";
        if (world.AllComponents.OfType<PlaySession>().SingleOrDefault() is not { } game) return hovered;
        var lit = string.Join(" ", game.PicturePiece.Cast<Classical.Piece>()
            .Where(p => p.Alive() && p.IsLit).Select(p => $"{p.X},{p.Y}"));
        return $"hovered {hovered} | lit {lit} | cursor {game.Cursor}";
    }

    private static string PathOf(Transform t) =>
        t.Parent is { } parent ? $"{PathOf(parent)}/{t.GameObject.Name}#{IndexIn(parent, t)}" : t.GameObject.Name;

    private static int IndexIn(Transform parent, Transform child)
    {
        for (var i = 0; i < parent.ChildCount; i++)
            if (parent.Children[i] == child) return i;
        return -1;
    }

    /// <summary>A person's mouse over the board for 40 s: it wanders every frame in whole design units, takes a pair
    /// now and then, holds Shift and later the middle button while it wanders, shows the keyboard cursor with an arrow
    /// and pauses the game to wander over the pause window's buttons.</summary>
    private static void Wander(HeadlessHost host, Dictionary<int, string> seen, ref int moved)
    {
        var random = new Random(5);
        var input = host.World.Input;
        var replays = GameWorld.Of(host.World).Replays;
        var at = Vector2.Zero;
        var velocity = new Vector2(6, 3);
        for (var frame = 0; frame < 40 * 60 && replays.InGame; frame++)
        {
            var game = host.World.AllComponents.OfType<PlaySession>().Single();
            // The pointer moves for a second, then rests half a second, as a hand does.
            var moving = frame % 90 < 60;
            if (moving)
            {
                velocity = Vector2.Clamp(velocity + new Vector2(random.Next(-3, 4), random.Next(-3, 4)), new(-25), new(25));
                at = Vector2.Clamp(at + velocity, new(-630, -350), new(630, 350));
            }
            if (frame % 150 == 0 && frame is < 990 or > 1215 && !game.Holding && game.Board.FindMove(out var move))
            {
                foreach (var cell in new[] { move.First, move.Second })
                {
                    var centre = Vector2.Round(game.PicturePiece[cell.X, cell.Y].Transform.WorldCenter);
                    input.Pointer(PointerAction.Move, centre);
                    input.Pointer(PointerAction.Down, centre);
                    input.Pointer(PointerAction.Up, centre);
                    host.RunFrames(1);
                    seen[replays.Step] = Seen(host.World);
                }
                at = Vector2.Round(game.PicturePiece[move.Second.X, move.Second.Y].Transform.WorldCenter);
            }
            input.Shift = frame is >= 200 and < 420;
            if (frame == 600) input.PressButton(PointerButton.Middle);
            if (frame == 700) input.ReleaseButton(PointerButton.Middle);
            if (frame is 800 or 1300) input.PressKey(Key.Right);
            if (frame is 801 or 1301) input.ReleaseKey(Key.Right);
            if (frame is 1000 or 1200) input.PressKey(Key.Escape);
            if (frame is 1001 or 1201) input.ReleaseKey(Key.Escape);
            if (moving)
            {
                input.Pointer(PointerAction.Move, Vector2.Round(at));
                moved++;
            }
            host.RunFrames(1);
            seen[replays.Step] = Seen(host.World);
        }
    }

    [Theory]
    [InlineData(ReplayFormat.Classical)]
    [InlineData(ReplayFormat.FreeHard)]
    public void A_game_with_the_pointer_moving_every_frame_plays_back_the_same_from_far_fewer_moves(string board)
    {
        var seen = new Dictionary<int, string>();
        var moved = 0;
        var recorded = ReplayGames.Play(board, 2, then: host => Wander(host, seen, ref moved));

        using var host = new HeadlessHost(HostServices.InMemory(99, HostServices.DefaultAssetsRoot));
        TwinlinkGame.Attach(host.World);
        var playback = new ReplayPlayback(host.World, ReplayScript.Parse(recorded.Text));
        var replays = GameWorld.Of(host.World).Replays;
        var mismatches = new List<string>();
        while (playback.Step())
        {
            if (seen.TryGetValue(replays.Step, out var expected) && Seen(host.World) is var got && got != expected)
                mismatches.Add($"step {replays.Step}: {got}, recorded {expected}");
        }

        Assert.StartsWith("Replay ended", playback.Status);
        Assert.Empty(mismatches.Take(5));
        Assert.Contains(seen.Values, s => s.Contains("lit ") && !s.Contains("lit  |"));
        Assert.Contains(seen.Values, s => !s.Contains("cursor  ") && !s.EndsWith("cursor "));
        var moves = recorded.Text.Split('\n').Count(line => line.Contains(" pointer move "));
        Assert.InRange(moves, 1, moved / 2);
    }
}
