using System.Collections.Concurrent;
using System.Numerics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Play;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Replays;

/// <summary>Where a press on a board's play screen can land besides its tiles, read from the screen itself: the play
/// scene of the board is built once, headless, and every element that takes pointer hits is kept as a box in design
/// space, those drawn over the board apart from those under it, with the board controller's matrix, from which the
/// tiles of any level are placed. The boxes are drawn a little wider than the elements, so that a pulse or a press
/// animation of a control stays inside its box.</summary>
internal sealed class PlayScreenHits
{
    // A control may pulse to 1.08 times its size: its box is 1.15 times as large, and a few units more.
    private const float Growth = 1.15f;
    private const float Margin = 4f;

    private static readonly ConcurrentDictionary<string, Lazy<PlayScreenHits>> Screens = new();

    private PlayScreenHits(Matrix3x2 board, List<Box> above, List<Box> controlsBelow) =>
        (Board, Above, ControlsBelow) = (board, above, controlsBelow);

    /// <summary>From the board controller's space to design space.</summary>
    public Matrix3x2 Board { get; }

    /// <summary>Elements drawn over the tiles: a press on one may not reach a tile under it.</summary>
    public List<Box> Above { get; }

    /// <summary>Controls under the tiles: a press beside the tiles on one of them is the control's.</summary>
    public List<Box> ControlsBelow { get; }

    /// <summary>The screen of <paramref name="board"/>, built the first time it is asked for.</summary>
    public static PlayScreenHits Of(string board) =>
        Screens.GetOrAdd(board, name => new Lazy<PlayScreenHits>(() => Read(name))).Value;

    private static PlayScreenHits Read(string board)
    {
        using var host = new HeadlessHost(HostServices.InMemory(0, ReplayVerifier.AssetsRoot));
        try
        {
            TwinlinkGame.Attach(host.World);
            TwinlinkGame.Register(host.World.Scenes);
            var player = new ReplayPlayer(host.World, () => host.World.RunFrame(GameHost.FixedStep));
            // The scene is built, then its first step deals the board.
            if (player.Begin(new ReplayHeader(ReplayFormat.Version, ReplayFormat.GameVersion, board, 0, null)) is not null
                || player.Apply(new ReplayInput(0, 1, "pointer lost")) is not null)
                throw new InvalidOperationException("The play screen of " + board + " cannot be built.");
            var targets = new List<(GameObject Target, Matrix3x2 Matrix)>();
            host.World.Events.CollectHitTargets(targets);
            PlaySession? session = null;
            List<Box> above = [], below = [];
            foreach (var (target, matrix) in targets)
            {
                if (BoardOf(target) is { } owner)
                {
                    session = owner;
                    continue;
                }
                var box = Box.Around(matrix, target.Transform.Size, Growth, Margin);
                if (session is null) above.Add(box);
                else if (IsControl(target)) below.Add(box);
            }
            if (session is null) throw new InvalidOperationException("The play screen of " + board + " shows no tile.");
            return new PlayScreenHits(session.Transform.WorldMatrix, above, below);
        }
        finally
        {
            GameWorld.Of(host.World).Replays.Close();
            host.World.DestroyAll();
        }
    }

    // The board whose tile (or line) the element is, if any.
    private static PlaySession? BoardOf(GameObject target)
    {
        for (var t = target.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<PlaySession>() is { } session) return session;
        return null;
    }

    // An element a press reaches a control through: it or one of its parents is selectable.
    private static bool IsControl(GameObject target)
    {
        for (var t = target.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Selectable>() is not null) return true;
        return false;
    }
}

/// <summary>A box in design space, edges included.</summary>
internal readonly record struct Box(float Left, float Bottom, float Right, float Top)
{
    /// <summary>The box around an element of <paramref name="size"/>, centred in its space, that
    /// <paramref name="matrix"/> takes to design space; <paramref name="growth"/> times as large about its centre and
    /// <paramref name="margin"/> wider on every side.</summary>
    public static Box Around(Matrix3x2 matrix, Vector2 size, float growth, float margin)
    {
        var half = size / 2f;
        Vector2[] corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(-half.X, half.Y), new(half.X, half.Y)];
        var (low, high) = (new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));
        foreach (var corner in corners)
        {
            var p = Vector2.Transform(corner, matrix);
            (low, high) = (Vector2.Min(low, p), Vector2.Max(high, p));
        }
        var centre = (low + high) / 2f;
        var reach = (high - low) / 2f * growth + new Vector2(margin);
        return new Box(centre.X - reach.X, centre.Y - reach.Y, centre.X + reach.X, centre.Y + reach.Y);
    }

    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;

}
