using System.Diagnostics;
using System.Text.Json.Nodes;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;
using Xunit.Abstractions;

namespace Twinlink.Game.Tests.Stress;

/// <summary>A bot plays long games through the script driver, each move the first one the board rules' move finder
/// offers, and checks the board after every removal. A level whose time runs out is reported, not failed: the
/// game is over then and the run ends there.</summary>
[Trait("Category", "Stress")]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int ClassicalSeed = 2024;
    private const int FreeBoardSeed = 4048;

    // A removal ends lineTime (0.5 s) after the second tap on the classical board, 0.1 s on the free board.
    private const string ClassicalRemoval = "wait 0.55";
    private const string FreeBoardRemoval = "wait 0.15";

    [Fact]
    public void The_classical_game_keeps_its_board_whole_through_every_kind_of_sliding()
    {
        // Ten levels play each of the nine kinds of sliding (level mod 9) once and the first again.
        var levels = StressForm.Long ? 200 : 10;
        var seed = StressForm.ReplaySeed ?? ClassicalSeed;
        using var game = new DrivenGame(seed);
        var run = new SoakRun(game, output);
        game.Send("wait 1.5");
        game.Send("click BtnStartClick");
        game.Send("wait 1");

        var slidings = new HashSet<int>();
        var reached = run.Play(ClassicalRemoval, dump =>
        {
            slidings.Add((int)dump["level"]! % 9);
            return (int)dump["level"]! > levels;
        });

        run.Report($"classical, {StressForm.Name} form, seed {seed}: reached level {reached}");
        if (run.TimedOut) return;
        Assert.True(slidings.Count == 9, $"seed {seed}: only the slidings {string.Join(", ", slidings.Order())} (level mod 9) were played");
    }

    [Fact]
    public void The_free_board_keeps_its_board_whole_as_it_grows_to_its_largest_size_in_every_mode()
    {
        var extraLevels = StressForm.Long ? 20 : 0;
        var seed = StressForm.ReplaySeed ?? FreeBoardSeed;
        using var game = new DrivenGame(seed);
        game.Send("wait 1.5");
        foreach (var mode in new[] { Mode.Easy, Mode.Normal, Mode.Hard })
        {
            game.Send("click BtnFreeBoardClick");
            game.Send("wait 0.5");
            game.Send($"click BtnFree{mode}Click");
            // The board left before is kept: the menu asks before a new game takes its place.
            if (mode != Mode.Easy) game.Send("wait 0.5", "click BtnNewGameYesClick");
            game.Send("wait 1");
            Assert.Equal("FreeBoard", (string?)game.Dump()["scene"]);
            var run = new SoakRun(game, output);
            int? largestAt = null;
            var reached = run.Play(FreeBoardRemoval, dump =>
            {
                var (rows, cols) = game.World.Find<GameBoard>()!.Maxima;
                var level = (int)dump["level"]!;
                if (largestAt is null && (int)dump["cols"]! == cols && (int)dump["rows"]! == rows) largestAt = level;
                Assert.True(largestAt is not null || level < 30, $"seed {seed}: the {mode} board is still not {cols} x {rows} on level {level}");
                return level > largestAt + extraLevels;
            });
            run.Report($"free board {mode}, {StressForm.Name} form, seed {seed}: largest size from level {largestAt}, reached level {reached}");
            if (run.TimedOut) return;
            game.Send("click BtnBackToMenu_Click", "wait 0.4", "click BtnConfirmYesClick");
            game.Send("wait 1");
        }
    }
}

/// <summary>One soak: the bot's moves, the checks after each removal, and the figures it prints.</summary>
internal sealed class SoakRun(DrivenGame game, ITestOutputHelper output)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _removals;
    private int _levels;
    private double _leastTimeLeft = double.MaxValue;

    public bool TimedOut { get; private set; }

    /// <summary>Clears levels until <paramref name="done"/> says so for a dump taken between moves, or the time runs
    /// out; returns the level reached.</summary>
    public int Play(string removal, Func<JsonObject, bool> done)
    {
        var seed = game.Seed;
        var dump = game.Dump();
        var score = (int)dump["score"]!;
        while (!done(dump))
        {
            if ((string?)dump["state"] == "FINISH")
            {
                TimedOut = true;
                output.WriteLine($"seed {seed}: the time ran out on level {dump["level"]} after {_removals} removals");
                break;
            }
            Assert.True((string?)dump["state"] == "PLAYING", $"seed {seed}: the game is {dump["state"]} between moves");
            var board = BoardInPlay.Find(game.World) ?? throw new InvalidOperationException($"seed {seed}: no board is in play");
            var (level, tiles) = ((int)dump["level"]!, board.Occupied());
            var move = board.FindMove();
            Assert.True(move is not null, $"seed {seed}: level {level} shows {tiles} tiles and no move");
            var (a, b) = move.Value;
            _leastTimeLeft = Math.Min(_leastTimeLeft, (double)dump["time"]!);
            dump = game.Send($"tap {a.X} {a.Y}", $"tap {b.X} {b.Y}", removal, "dump").Single();
            _removals++;
            var context = $"seed {seed}, removal {_removals}, level {level}, pair {a}-{b}";
            var after = BoardInPlay.Find(game.World) ?? throw new InvalidOperationException($"{context}: no board is in play");
            var broken = BoardChecks.Violations(after);
            Assert.True(broken.Count == 0, $"{context}: {string.Join("; ", broken)}");
            var newScore = (int)dump["score"]!;
            Assert.True(newScore >= score, $"{context}: the score fell from {score} to {newScore}");
            score = newScore;
            if (after.Occupied() == 0)
            {
                // The cleared board waits behind its banner, the time standing, before the next level comes in.
                var held = game.Send($"wait {PlaySession.LevelHoldSeconds - 0.25}", "dump").Single();
                Assert.True((int)held["level"]! == level && (bool)held["canClick"]! == false
                            && (double)held["time"]! == (double)dump["time"]!,
                    $"{context}: the cleared board did not hold (level {held["level"]}, time {dump["time"]} to {held["time"]})");
                dump = game.Send("wait 0.25", "dump").Single();
            }
            if ((int)dump["level"]! != level) _levels++;
            else Assert.True(after.Occupied() == tiles - 2, $"{context}: the pair was not removed ({tiles} tiles before, {after.Occupied()} after)");
        }
        return (int)dump["level"]!;
    }

    public void Report(string what) =>
        output.WriteLine($"{what}; {_levels} levels cleared, {_removals} removals in all, least time left " +
                         $"{_leastTimeLeft} s, time-outs {(TimedOut ? 1 : 0)}, {_clock.Elapsed.TotalSeconds:F1} s");
}
