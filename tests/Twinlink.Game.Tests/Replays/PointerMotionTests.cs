using System.Numerics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Xunit.Abstractions;

namespace Twinlink.Game.Tests.Replays;

/// <summary>A replay keeps only the pointer moves that can matter, and what the pointer does between presses comes out
/// the same when it plays back: the control hovered, the tiles lit while Shift or the middle button is held, and the
/// keyboard cursor that any pointer event hides.</summary>
public sealed class PointerMotionTests(ITestOutputHelper output)
{
    /// <summary>What the pointer has done to the game after a step.</summary>
    private static string Seen(World world)
    {
        var hovered = world.Events.Hovered is { } h ? PathOf(h.Transform) : "-";
        if (world.AllComponents.OfType<PlaySession>().SingleOrDefault() is not { } game) return hovered;
        var lit = string.Join(" ", game.PicturePiece.Cast<Game.Play.Piece>()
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

    [Theory]
    [InlineData(ReplayFormat.Classical)]
    [InlineData(ReplayFormat.FreeHard)]
    public void A_game_with_the_pointer_moving_every_frame_plays_back_the_same_from_far_fewer_moves(string board)
    {
        var seen = new Dictionary<int, string>();
        var moved = 0;
        var recorded = ReplayGames.Play(board, 2, then: host => moved = ReplayGames.Wander(host, 40, (step, world) => seen[step] = Seen(world)));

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

    /// <summary>A hand on the mouse for nearly three hours of a classical game: it glides to a tile in a quarter to half a
    /// second, presses, glides to its pair, presses, and rests one to two and a half seconds, trembling a unit now and
    /// then: a pair every 2.5 s or so, a level in under three minutes. The last five minutes it lets the time run out.</summary>
    private static (int MovedFrames, long Uncoalesced) Hand(HeadlessHost host)
    {
        const int stopAt = 3 * 60 * 60 * 60 - 5 * 60 * 60 - 600;
        var random = new Random(11);
        var input = host.World.Input;
        var replays = GameWorld.Of(host.World).Replays;
        var at = Vector2.Zero;
        var (moved, uncoalesced) = (0, 0L);
        void Glide(Vector2 to, int frames)
        {
            var from = at;
            for (var f = 1; f <= frames; f++)
            {
                at = Vector2.Round(Vector2.Lerp(from, to, f / (float)frames));
                input.Pointer(PointerAction.Move, at);
                uncoalesced += $"at {replays.Step} pointer move {at.X} {at.Y}\n".Length;
                moved++;
                host.RunFrames(1);
            }
        }
        while (replays.InGame && replays.Step < stopAt)
        {
            var game = host.World.AllComponents.OfType<PlaySession>().Single();
            if (game.Holding || !game.Board.FindMove(out var move))
            {
                host.RunFrames(1);
                continue;
            }
            foreach (var cell in new[] { move.First, move.Second })
            {
                var centre = Vector2.Round(game.PicturePiece[cell.X, cell.Y].Transform.WorldCenter);
                Glide(centre + new Vector2(random.Next(-8, 9), random.Next(-8, 9)), random.Next(15, 31));
                input.Pointer(PointerAction.Down, at);
                input.Pointer(PointerAction.Up, at);
                host.RunFrames(1);
            }
            for (var rest = random.Next(60, 151); rest > 0; rest -= 10)
            {
                if (random.Next(3) == 0) Glide(at + new Vector2(random.Next(-1, 2), random.Next(-1, 2)), 1);
                host.RunFrames(10);
            }
        }
        return (moved, uncoalesced);
    }

    [Fact]
    public void A_three_hour_classical_game_played_with_the_mouse_fits_under_the_servers_body_cap_and_verifies()
    {
        var hand = (MovedFrames: 0, Uncoalesced: 0L);
        var recorded = ReplayGames.Play(ReplayFormat.Classical, 0, then: host => hand = Hand(host));
        var bytes = System.Text.Encoding.UTF8.GetByteCount(recorded.Text);

        var outcome = ReplayVerifier.Verify(recorded.Text, ReplayLimits.Default, CancellationToken.None);

        output.WriteLine($"{outcome.Steps} steps, {hand.MovedFrames} frames with motion: {bytes} bytes "
                         + $"({bytes * 3600L / outcome.Steps} a minute); every move written would add {hand.Uncoalesced}");
        Assert.Equal((ReplayFormat.TimeOut, recorded.Finished.Score), (outcome.Ending, outcome.Score));
        Assert.InRange(outcome.Steps, 3 * 60 * 60 * 60 - 6 * 60 * 60, 3 * 60 * 60 * 60);
        Assert.InRange(bytes, 1, 2 << 20);
    }
}
