using System.Numerics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Game.Board;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Tests.Board;
using Path = System.IO.Path;

namespace Twinlink.Game.Tests.Replays;

/// <summary>The check on the rules alone against the game itself: on every golden replay, on games a seeded bot
/// plays to the end of their time on every board, and on those games damaged, whatever the rules alone decide must
/// be exactly what the game reaches (score, level checks, ending, end step, figures), and a replay the game refuses
/// must never be decided.</summary>
public sealed class RulesCheckTests
{
    public static TheoryData<string> Golden => new(Directory
        .GetFiles(Path.Combine(AppContext.BaseDirectory, "Replays", "Golden"), "*" + ReplayFormat.Extension)
        .Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Golden))]
    public void A_golden_replay_is_decided_as_the_game_decides_it_or_left_to_it(string name)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Replays", "Golden", name));
        AgreesWithGame(text);
    }

    /// <summary>How a bot plays: the calm one taps removable pairs at their centres, one tile every 45 frames and
    /// never while a cleared level holds; the lively one taps every 7 frames, during removals and holds too, also any
    /// tile, points near the tiles' edges (where a selected tile, drawn smaller, takes no press), points where two
    /// classical tiles overlap and points well away from the tiles; the wild one also taps on the tiles' edges, between the tiles and anywhere on the screen,
    /// controls included. Both of these drop the selection with the right button now and then.</summary>
    public enum Bot
    {
        Calm,
        Lively,
        Wild,
    }

    public static TheoryData<string, int, Bot> Bots => new()
    {
        { ReplayFormat.Classical, 1, Bot.Calm },
        { ReplayFormat.Classical, 2, Bot.Lively },
        { ReplayFormat.Classical, 3, Bot.Lively },
        { ReplayFormat.Classical, 4, Bot.Wild },
        { ReplayFormat.FreeEasy, 5, Bot.Calm },
        { ReplayFormat.FreeEasy, 6, Bot.Lively },
        { ReplayFormat.FreeEasy, 7, Bot.Wild },
        { ReplayFormat.FreeNormal, 8, Bot.Calm },
        { ReplayFormat.FreeNormal, 9, Bot.Lively },
        { ReplayFormat.FreeNormal, 10, Bot.Wild },
        { ReplayFormat.FreeHard, 11, Bot.Calm },
        { ReplayFormat.FreeHard, 12, Bot.Lively },
        { ReplayFormat.FreeHard, 13, Bot.Wild },
        { ReplayFormat.Classical, 14, Bot.Lively },
        { ReplayFormat.FreeEasy, 15, Bot.Lively },
        { ReplayFormat.FreeNormal, 16, Bot.Lively },
        { ReplayFormat.FreeHard, 17, Bot.Lively },
    };

    [Theory]
    [MemberData(nameof(Bots))]
    public void A_played_game_is_decided_exactly_as_the_game_decides_it(string board, int seed, Bot bot)
    {
        var text = PlayToTheEnd(board, seed, bot);

        var fast = AgreesWithGame(text);

        // The calm and the lively bot give nothing the rules cannot follow: their games never need the game to check them.
        if (bot != Bot.Wild) Assert.NotNull(fast);
    }

    [Theory]
    [MemberData(nameof(Bots))]
    public void A_damaged_replay_gets_the_game_s_verdict_or_none(string board, int seed, Bot bot)
    {
        var lines = PlayToTheEnd(board, seed, bot).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var random = new Random(seed);
        var presses = Enumerable.Range(0, lines.Length).Where(i => lines[i].Contains(" pointer ")).ToArray();
        for (var round = 0; round < 6; round++)
        {
            var damaged = (string[])lines.Clone();
            var at = presses[random.Next(presses.Length)];
            var words = damaged[at].Split(' ');
            switch (round % 3)
            {
                case 0:
                    // The press lands elsewhere: a few units, or a whole tile away.
                    words[^2] = (float.Parse(words[^2], Invariant) + (random.Next(2) == 0 ? 3 : 71)).ToString(Invariant);
                    damaged[at] = string.Join(' ', words);
                    break;
                case 1:
                    // The input comes some steps later, before the next line.
                    var next = at + 1 < damaged.Length ? Step(damaged[at + 1]) : int.MaxValue;
                    words[1] = Math.Min(next, Step(damaged[at]) + random.Next(1, 40)).ToString(Invariant);
                    damaged[at] = string.Join(' ', words);
                    break;
                default:
                    damaged = [.. damaged.Where((_, i) => i != at)];
                    break;
            }
            AgreesWithGame(string.Join('\n', damaged) + "\n");
        }
    }

    [Fact]
    public void Inputs_the_rules_do_not_follow_are_left_to_the_game()
    {
        var text = PlayToTheEnd(ReplayFormat.Classical, 1, Bot.Calm);
        Assert.NotNull(RulesCheck.TryVerify(text, ReplayLimits.Default, default));
        string[] foreign = ["key p", "key h", "keyup h", "focus lost", "window minimised", "click btnMenuPause_Click",
            "text \"a\"", "mods super"];
        foreach (var input in foreign)
            Assert.Null(RulesCheck.TryVerify(WithInputs(text, 20, input), ReplayLimits.Default, default));
    }

    /// <summary>Inputs besides presses that the rules follow: the pointer leaving, the middle button and the modifiers
    /// (which only light tiles), and the right button, which drops the selection: between the calm bot's taps
    /// nothing is selected (step 60), and while its first tile of a pair is (step 20) the game parts from its lines.</summary>
    [Theory]
    [InlineData(60, true, "pointer lost", "button down middle", "mods ctrl+shift", "button up middle", "mods none")]
    [InlineData(60, true, "button down right", "button up right")]
    [InlineData(20, false, "button down right")]
    [InlineData(20, true, "mods shift", "pointer lost")]
    public void Inputs_that_only_light_tiles_or_drop_the_selection_are_followed(int step, bool verifies,
        params string[] inputs)
    {
        var text = WithInputs(PlayToTheEnd(ReplayFormat.Classical, 1, Bot.Calm), step, inputs);

        Assert.Equal(verifies, AgreesWithGame(text) is not null);
    }

    /// <summary>Presses at odd places (a control, an edge two classical tiles share, far off the screen, numbers
    /// written oddly), between the calm bot's taps and while one of its pairs is being removed (steps 46 to 76), and
    /// inputs after the end line.</summary>
    [Theory]
    [InlineData(20, "-480 -305")]
    [InlineData(50, "-480 -305")]
    [InlineData(50, "-480 305")]
    [InlineData(20, "4 -29")]
    [InlineData(50, "4 -29")]
    [InlineData(20, "1e30 -1e30")]
    [InlineData(50, "-0 -0")]
    [InlineData(50, "4.5e2 -1.5e2")]
    [InlineData(20, "0x10 0")]
    public void Presses_at_odd_places_get_the_game_s_verdict_or_none(int step, string at)
    {
        var text = PlayToTheEnd(ReplayFormat.Classical, 1, Bot.Calm);

        AgreesWithGame(WithInputs(text, step, $"pointer down {at}", $"pointer up {at}"));
        AgreesWithGame(WithInputs(text, step, $"pointer down {at}", $"pointer up {at}", $"pointer down {at}",
            "pointer move 0 0", $"pointer up {at}"));
        var end = text.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Null(AgreesWithGame(text + $"at {Step(end) + 1} pointer down {at}\n"));
    }

    // The replay with the inputs before step `step`, after the lines of earlier steps.
    private static string WithInputs(string text, int step, params string[] inputs)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        var at = lines.FindIndex(1, line => Step(line) > step);
        lines.InsertRange(at, inputs.Select(input => $"at {step} {input}"));
        return string.Join('\n', lines) + "\n";
    }

    private static readonly System.Globalization.CultureInfo Invariant = System.Globalization.CultureInfo.InvariantCulture;

    // The step of an "at", "check" or "end" line.
    private static int Step(string line) => int.Parse(line.Split(' ')[1], Invariant);

    // Both checks on the replay: the rules' verdict, when they give one, is the game's.
    private static ReplayOutcome? AgreesWithGame(string text)
    {
        var fast = RulesCheck.TryVerify(text, ReplayLimits.Default, CancellationToken.None);
        ReplayOutcome? full = null;
        string? refusal = null;
        try
        {
            full = ReplayVerifier.Verify(text, ReplayLimits.Default, CancellationToken.None);
        }
        catch (ReplayRefusedException e)
        {
            refusal = e.Message;
        }
        if (fast is null) return null;
        Assert.True(refusal is null, $"the rules decided a replay the game refuses ({refusal})");
        Assert.Equal(full, fast);
        return fast;
    }

    // A game the bot plays on `board` for a while (long enough to clear a classical level, whose next ones slide), then
    // leaves until its time runs out, as the game records it.
    private static string PlayToTheEnd(string board, int seed, Bot bot) =>
        Played.GetOrAdd((board, seed, bot), game => new Lazy<string>(() => Play(game.Board, game.Seed, game.Bot))).Value;

    // Each bot's game is played once and kept for every test that damages or changes it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Board, int Seed, Bot Bot), Lazy<string>>
        Played = new();

    private static string Play(string board, int seed, Bot bot)
    {
        using var host = new HeadlessHost(HostServices.InMemory(seed, HostServices.DefaultAssetsRoot));
        var state = TwinlinkGame.Attach(host.World);
        state.StartMode.FreeMode = board switch
        {
            ReplayFormat.FreeNormal => Mode.Normal,
            ReplayFormat.FreeHard => Mode.Hard,
            _ => Mode.Easy,
        };
        host.Boot(TwinlinkGame.Register, board == ReplayFormat.Classical ? GameScenes.GamePlay : GameScenes.FreeBoard);
        host.RunFrames(2);
        var random = new Random(seed);
        var input = host.World.Input;
        var replays = GameWorld.Of(host.World).Replays;
        var playing = (board == ReplayFormat.Classical ? 110 : 40) * 60;
        for (var frame = 0; replays.InGame; frame++)
        {
            Assert.True(frame < playing + 2 * 60 * 300, "the game never ended");
            var game = host.World.AllComponents.OfType<PlaySession>().Single();
            if (frame < playing && frame % (bot == Bot.Calm ? 45 : 7) == 0 && (bot != Bot.Calm || !game.Holding)
                && Target(game, random, bot) is { } at)
            {
                input.Pointer(PointerAction.Move, at);
                input.Pointer(PointerAction.Down, at);
                input.Pointer(PointerAction.Up, at);
            }
            // Now and then the lively and the wild bot drop the selection with the right button.
            var right = bot != Bot.Calm && frame % 7 == 3 && random.Next(12) == 0;
            if (right) input.PressButton(PointerButton.Right);
            host.RunFrames(1);
            if (right) input.ReleaseButton(PointerButton.Right);
        }
        return replays.Finished!.Text;
    }

    // Where the bot presses next: a tile of a removable pair (the first one selected, then its partner), or, as its
    // kind has it, any tile, a point near a tile's edge or on it, or a point between the tiles or anywhere.
    private static Vector2? Target(PlaySession game, Random random, Bot bot)
    {
        var choice = bot == Bot.Calm ? 0 : random.Next(10);
        if (bot == Bot.Wild && choice == 9 && random.Next(4) == 0)
            return new Vector2(random.Next(-640, 640), random.Next(-360, 360));
        if (choice >= 8)
        {
            var at = new Vector2(random.Next(-480, 480), random.Next(-180, 160));
            return bot == Bot.Wild || !NearATile(game, at) ? at : null;
        }
        if (choice >= 6)
        {
            var cell = game.Rules.Selected is { } selected && random.Next(2) == 0
                ? selected
                : new Point(random.Next(game.Board.colPiece), random.Next(game.Board.rowPiece));
            var view = game.PicturePiece[cell.X, cell.Y].Transform;
            if (choice == 6) return Vector2.Round(view.WorldCenter);
            // Wild: on the edge; lively: between the edge of a selected tile, drawn smaller, and that of one that is
            // not, clear of the neighbour that overlaps a classical tile.
            var half = game.Layout.pieceWidth / 2;
            var sign = random.Next(2) == 0 ? 1 : -1;
            // Lively, on the classical board at times: in the strip where two neighbours overlap, clear of both edges
            // (while no pair shrinks away, which could be either of them).
            if (bot == Bot.Lively && game.Settings.Padding < 0 && game.Rules.Removing is null && random.Next(2) == 0)
                return view.WorldCenter + (random.Next(2) == 0
                    ? new Vector2(sign * (half - 2), 0)
                    : new Vector2(0, sign * (game.Layout.pieceHeight / 2 - 2)));
            var reach = bot == Bot.Wild ? half : 0.9f * half - (game.Settings.Padding < 0 ? 2.5f : 0);
            return view.WorldCenter + new Vector2(sign * reach, 0);
        }
        // While a pair is being removed, a pair of the board it leaves.
        var board = game.Board;
        if (game.Rules.Removing is { } removing)
        {
            board = new BoardRules(new SeededRandom(1));
            board.RestoreBoard(game.Board.colPiece, game.Board.rowPiece, (int[,])game.Matrix.Clone());
            board.HavePoint(removing.First.X, removing.First.Y, removing.Second.X, removing.Second.Y);
        }
        if (!board.FindMove(out var move)) return null;
        var tap = game.Rules.Selected == move.First ? move.Second : move.First;
        return Vector2.Round(game.PicturePiece[tap.X, tap.Y].Transform.WorldCenter);
    }

    // Whether a point lies within a few units of a tile of the board, or on one.
    private static bool NearATile(PlaySession game, Vector2 at)
    {
        foreach (var piece in game.PicturePiece)
        {
            var t = piece.Transform;
            var reach = t.Size / 2 * new Vector2(t.LocalScale.X, t.LocalScale.Y) + new Vector2(3);
            var d = Vector2.Abs(at - t.WorldCenter);
            if (d.X <= reach.X && d.Y <= reach.Y) return true;
        }
        return false;
    }
}
