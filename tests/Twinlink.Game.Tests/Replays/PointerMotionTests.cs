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
}
