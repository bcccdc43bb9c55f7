using System.Numerics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Game.Board;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Tests.Board;

namespace Twinlink.Game.Tests.Replays;

/// <summary>Games played headless by a bot that takes pairs with pointer presses on their tiles and then lets the
/// time run out, with the replay each recorded and the dump at the step it ended.</summary>
internal static class ReplayGames
{
    public sealed record Recorded(string Text, JsonObject FinalDump, FinishedReplay Finished, UserData? Saved);

    /// <summary>Plays a game on <paramref name="board"/> from its start (or from <paramref name="saved"/>), taking
    /// <paramref name="pairs"/> pairs (clearing levels on the way) and pressing H once; then the game ends as
    /// <paramref name="ending"/> says: its time runs out, it is left for the menu, or the window loses the focus, gets
    /// it back and is closed. <paramref name="before"/> sees the host before its first scene starts. With
    /// <paramref name="overlap"/> the bot taps each pair a few frames after the one before, while that one is still
    /// being removed (on a board that does not slide).</summary>
    public static Recorded Play(string board, int pairs, string? saved = null, string ending = ReplayFormat.TimeOut,
        string? dataDir = null, Action<HeadlessHost>? then = null, Action<HeadlessHost>? before = null,
        bool overlap = false)
    {
        var services = dataDir is null
            ? HostServices.InMemory(7, HostServices.DefaultAssetsRoot)
            : new HostServices(new DataPaths(dataDir, dataDir), 7, HostServices.DefaultAssetsRoot,
                logToStandardError: false, logToFile: false);
        using var host = new HeadlessHost(services);
        var state = TwinlinkGame.Attach(host.World);
        var scene = board == ReplayFormat.Classical ? GameScenes.GamePlay : GameScenes.FreeBoard;
        state.StartMode.FreeMode = board switch
        {
            ReplayFormat.FreeNormal => Mode.Normal,
            ReplayFormat.FreeHard => Mode.Hard,
            _ => Mode.Easy,
        };
        if (saved is not null)
        {
            state.Saves.StoreRecord(saved, scene);
            state.StartMode.Mode = Mode.Continue;
        }
        before?.Invoke(host);
        host.Boot(TwinlinkGame.Register, scene);
        host.RunFrames(2);
        var game = host.World.AllComponents.OfType<PlaySession>().Single();
        host.World.Input.PressKey(Key.H);
        host.RunFrames(1);
        host.World.Input.ReleaseKey(Key.H);
        for (var i = 0; i < pairs; i++)
        {
            game = host.World.AllComponents.OfType<PlaySession>().Single();
            // A cleared level's banner holds the next board back; the bot waits for it as a player does.
            while (game.Holding) host.RunFrames(1);
            if (!game.Board.FindMove(out var move)) break;
            TapPair(host, game, move);
            if (overlap && i + 1 < pairs)
            {
                host.RunFrames(5);
                var after = new BoardRules(new SeededRandom(1));
                after.RestoreBoard(game.Board.colPiece, game.Board.rowPiece, (int[,])game.Matrix.Clone());
                after.HavePoint(move.First.X, move.First.Y, move.Second.X, move.Second.Y);
                if (!after.FindMove(out var next)) break;
                TapPair(host, game, next);
                i++;
            }
            host.RunFrames(overlap ? 80 : 40);
        }
        then?.Invoke(host);
        var keep = game.GetData();
        var replays = GameWorld.Of(host.World).Replays;
        switch (ending)
        {
            case ReplayFormat.Left when board == ReplayFormat.Classical:
                // Escape pauses; a click on the pause window's exit leaves for the menu.
                Press(host, Key.Escape);
                host.RunFrames(30);
                Click(host, "btnMenuExit_Click");
                break;
            case ReplayFormat.Left:
                // The free board's menu button asks first; yes leaves.
                Click(host, "BtnBackToMenu_Click");
                host.RunFrames(30);
                Click(host, "BtnConfirmYesClick");
                break;
            case ReplayFormat.Closed:
                host.World.NotifyFocus(false);
                host.RunFrames(30);
                host.World.NotifyFocus(true);
                host.RunFrames(30);
                host.World.NotifyQuit();
                host.RunFrames(1);
                break;
        }
        for (var step = 0; replays.InGame; step++)
        {
            Assert.True(step < 2 * 60 * 300, "the game never ended: it stayed paused");
            host.RunFrames(1);
        }
        return new Recorded(replays.Finished!.Text, ScriptScene.Dump(host.World, GameScript.Schema), replays.Finished,
            keep);
    }

    /// <summary>A person's mouse over the board for <paramref name="seconds"/> (at most 40 s of its plan): it wanders every frame in whole design units, takes a pair
    /// now and then, holds Shift and later the middle button while it wanders, shows the keyboard cursor with an arrow
    /// and pauses the game to wander over the pause window's buttons. <paramref name="after"/> sees each step; returns the frames
    /// the pointer moved in.</summary>
    public static int Wander(HeadlessHost host, int seconds, Action<int, World>? after = null)
    {
        var random = new Random(5);
        var input = host.World.Input;
        var replays = GameWorld.Of(host.World).Replays;
        var at = Vector2.Zero;
        var velocity = new Vector2(6, 3);
        var moved = 0;
        for (var frame = 0; frame < seconds * 60 && replays.InGame; frame++)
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
                    after?.Invoke(replays.Step, host.World);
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
            after?.Invoke(replays.Step, host.World);
        }
        input.Shift = false;
        input.ReleaseButton(PointerButton.Middle);
        return moved;
    }

    private static void TapPair(HeadlessHost host, PlaySession game, Move move)
    {
        foreach (var cell in new[] { move.First, move.Second })
        {
            var centre = game.PicturePiece[cell.X, cell.Y].Transform.WorldCenter;
            host.World.Input.Pointer(PointerAction.Move, centre);
            host.World.Input.Pointer(PointerAction.Down, centre);
            host.World.Input.Pointer(PointerAction.Up, centre);
            host.RunFrames(1);
        }
    }

    /// <summary>A key goes down for one frame.</summary>
    public static void Press(HeadlessHost host, Key key)
    {
        host.World.Input.PressKey(key);
        host.RunFrames(1);
        host.World.Input.ReleaseKey(key);
    }

    /// <summary>A pointer press and release on the control bound to <paramref name="handler"/>, for one frame.</summary>
    public static void Click(HeadlessHost host, string handler)
    {
        Assert.Null(ScriptScene.ControlBoundTo(host.World, handler, out var control));
        host.World.Input.Pointer(PointerAction.Down, control!.Transform.WorldCenter);
        host.World.Input.Pointer(PointerAction.Up, control.Transform.WorldCenter);
        host.RunFrames(1);
    }

    /// <summary>Plays <paramref name="text"/> headless in memory; returns the outcome and the final dump.</summary>
    public static (ReplayOutcome Outcome, JsonObject Dump) Replay(string text, ReplayLimits? limits = null)
    {
        using var host = new HeadlessHost(HostServices.InMemory(99, HostServices.DefaultAssetsRoot));
        var outcome = ReplayVerifier.Play(host, ReplayScript.Parse(text), limits ?? ReplayLimits.Default,
            CancellationToken.None);
        return (outcome, ScriptScene.Dump(host.World, GameScript.Schema));
    }
}
