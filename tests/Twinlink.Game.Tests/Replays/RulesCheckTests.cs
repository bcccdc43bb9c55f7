using System.Numerics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;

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

    /// <summary>Boards and bot seeds: a calm bot taps removable pairs at their centres, one tile at a time; a busy
    /// one also taps during removals and banners, off the tiles, near their edges and on wrong pairs.</summary>
    public static TheoryData<string, int, bool> Bots => new()
    {
        { ReplayFormat.Classical, 1, false },
        { ReplayFormat.Classical, 2, true },
        { ReplayFormat.FreeEasy, 3, false },
        { ReplayFormat.FreeEasy, 4, true },
        { ReplayFormat.FreeNormal, 5, false },
        { ReplayFormat.FreeNormal, 6, true },
        { ReplayFormat.FreeHard, 7, false },
        { ReplayFormat.FreeHard, 8, true },
    };

    [Theory]
    [MemberData(nameof(Bots))]
    public void A_played_game_is_decided_exactly_as_the_game_decides_it(string board, int seed, bool busy)
    {
        var text = PlayToTheEnd(board, seed, busy);

        var fast = AgreesWithGame(text);

        // The calm bot gives nothing the rules cannot follow: its games never need the game to check them.
        if (!busy) Assert.NotNull(fast);
    }

    [Theory]
    [MemberData(nameof(Bots))]
    public void A_damaged_replay_gets_the_game_s_verdict_or_none(string board, int seed, bool busy)
    {
        var lines = PlayToTheEnd(board, seed, busy).Split('\n', StringSplitOptions.RemoveEmptyEntries);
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
        var text = PlayToTheEnd(ReplayFormat.Classical, 1, busy: false);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        string[] foreign = ["key h", "button down right", "focus lost", "window minimised", "click btnMenuPause_Click",
            "pointer lost", "mods shift"];
        foreach (var input in foreign)
        {
            var changed = new List<string>(lines);
            changed.Insert(2, $"at 100 {input}");
            Assert.Null(RulesCheck.TryVerify(string.Join('\n', changed) + "\n", ReplayLimits.Default, default));
        }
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

    // A game the bot plays on `board` for forty seconds, then leaves until its time runs out, as the game records it.
    private static string PlayToTheEnd(string board, int seed, bool busy)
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
        for (var frame = 0; replays.InGame; frame++)
        {
            Assert.True(frame < 2 * 60 * 300, "the game never ended");
            var game = host.World.AllComponents.OfType<PlaySession>().Single();
            if (frame < 40 * 60 && frame % (busy ? 7 : 45) == 0 && (busy || !game.Holding)
                && Target(game, random, busy) is { } at)
            {
                input.Pointer(PointerAction.Move, at);
                input.Pointer(PointerAction.Down, at);
                input.Pointer(PointerAction.Up, at);
            }
            host.RunFrames(1);
        }
        return replays.Finished!.Text;
    }

    // Where the bot presses next: a tile of a removable pair (the calm bot: the first selected, then its partner),
    // or, for the busy bot, at times any tile, a point near a tile's edge, or a point anywhere on the board's screen.
    private static Vector2? Target(PlaySession game, Random random, bool busy)
    {
        var choice = busy ? random.Next(10) : 0;
        if (choice == 9 && random.Next(8) == 0) return new Vector2(random.Next(-600, 600), random.Next(-330, 240));
        if (choice >= 8) return new Vector2(random.Next(-480, 480), random.Next(-180, 160));
        if (choice >= 6)
        {
            var x = random.Next(game.Board.colPiece);
            var y = random.Next(game.Board.rowPiece);
            var view = game.PicturePiece[x, y].Transform;
            // Just inside the edge, or (at times) on it.
            var inset = random.Next(8) == 0 ? 0 : 6;
            var edge = choice == 7 ? new Vector2(view.Size.X / 2 * view.LocalScale.X - inset, 0) : Vector2.Zero;
            return Vector2.Round(view.WorldCenter + edge);
        }
        if (!game.Board.FindMove(out var move)) return null;
        var cell = game.Rules.Selected == move.First ? move.Second : move.First;
        return Vector2.Round(game.PicturePiece[cell.X, cell.Y].Transform.WorldCenter);
    }
}
