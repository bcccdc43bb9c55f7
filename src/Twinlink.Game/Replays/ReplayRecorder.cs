using System.Text;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Randomness;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;

namespace Twinlink.Game.Replays;

/// <summary>A finished game: its board, its final score, how it ended, its replay's text, the name of the file in the
/// replays folder that keeps it (null when none was written), and the id of the ranked game the leaderboard server
/// issued for it (null for a game played without one, which stays on this computer).</summary>
public sealed record FinishedReplay(string Board, long Score, string Ending, string Text, string? FileName,
    string? Game = null);

/// <summary>Records the replay of every game of one world: the header when a play scene starts its game, every input
/// the world receives from then on stamped with its step, a check line for each cleared level and an end line. The
/// text goes to a file in the replays folder as the game goes (flushed every second of play and at the end), and
/// <see cref="Finished"/> reads it back; memory holds only what is not yet on disk, so a long game's replay does not
/// grow the program. Without a file (no data folder, or one that cannot be written) the text is kept in memory. While a
/// replay plays in the world it writes nothing: it counts the steps and notes the checks and the end for the player to
/// compare.</summary>
public sealed class ReplayRecorder(World world) : IInputRecorder
{
    /// <summary>The steps between two flushes of the file: one second of play.</summary>
    public const int FlushSteps = 60;

    private readonly List<string> pending = [];
    private readonly List<PointerEvent> pointer = [];
    private readonly PointerTrail trail = new(world);
    private readonly Log log = world.Log;
    /// <summary>The lines not known to be on disk: all of them when there is no file.</summary>
    private StringBuilder? text;
    private ReplayFile? file;
    private PlaySession? session;
    private (bool Ctrl, bool Alt, bool Shift) mods;
    private int? presetSeed;
    private (string? Game, int Seed)? ranked;
    private string? gameId;

    /// <summary>Makes the file of a game on a board in a data folder, or null when none can be made.</summary>
    internal Func<string, string, Log, ReplayFile?> CreateFile { get; set; } = ReplayFile.Create;

    /// <summary>The steps the game in play has run so far.</summary>
    public int Step { get; private set; }

    /// <summary>The score of the game in play, or of the one finished last.</summary>
    public long Score => session?.currentMoney ?? Finished?.Score ?? 0;

    /// <summary>True from the start of a game to its end.</summary>
    public bool InGame => session is not null;

    /// <summary>True while a replay plays in this world.</summary>
    public bool Playing { get; private set; }

    /// <summary>The last level cleared in this world's game: its step, level and score.</summary>
    public (int Step, int Level, long Score)? LastCheck { get; private set; }

    /// <summary>The game finished last in this world, or null before one finished.</summary>
    public FinishedReplay? Finished { get; private set; }

    /// <summary>The pruning of the replays folder after the last game, which runs on a worker.</summary>
    internal Task Pruning { get; private set; } = Task.CompletedTask;

    /// <summary>The step at which the finished game ended.</summary>
    public int EndStep { get; private set; }

    /// <summary>The next game plays a replay: it starts its random source from <paramref name="seed"/> and writes
    /// nothing.</summary>
    public void PlayNext(int seed)
    {
        presetSeed = seed;
        Playing = true;
    }

    /// <summary>The next game is the ranked game <paramref name="id"/> that the leaderboard server issued: it plays
    /// <paramref name="seed"/>, and its replay names the game on the line after the header.</summary>
    public void RankNext(string id, int seed) => ranked = (id, seed);

    /// <summary>The next game plays <paramref name="seed"/> (the day's seed of a daily game the server did not
    /// issue), and its replay names no game.</summary>
    public void SeedNext(int seed) => ranked = (null, seed);

    /// <summary>A play scene starts the game of <paramref name="game"/>: a fresh seed is drawn (or the replay's or the
    /// ranked game's taken) and the header written. Returns the game's own random source, which everything random in
    /// the game draws from.</summary>
    public RandomSource StartGame(PlaySession game)
    {
        if (session is not null) End(ReplayFormat.Left);
        var seed = presetSeed ?? ranked?.Seed ?? world.Random.Range(int.MinValue, int.MaxValue);
        gameId = presetSeed is null ? ranked?.Game : null;
        presetSeed = null;
        ranked = null;
        session = game;
        Step = 0;
        mods = default;
        trail.Start();
        LastCheck = null;
        Finished = null;
        if (!Playing)
        {
            var board = game.BoardName;
            text = new StringBuilder();
            file = world.DataDir is { } dir ? CreateFile(dir, board, log) : null;
            var saved = game.gameState.StartMode.Mode == Mode.Continue
                ? game.gameState.Saves.StoredRecord(game.playScene)
                : null;
            Add(ReplayFormat.Header(board, seed, saved));
            if (gameId is { } id) Add($"game {id}");
            if (board == ReplayFormat.Classical && world.Prefs.HasKey(ReplayFormat.StartLevelKey))
                Add($"setpref {ReplayFormat.StartLevelKey} int {ReplayFormat.Text(world.Prefs.GetInt(ReplayFormat.StartLevelKey))}");
        }
        return new RandomSource(seed);
    }

    /// <summary>The game cleared <paramref name="level"/> in the step running now.</summary>
    public void LevelCleared(int level, long score)
    {
        if (session is null) return;
        LastCheck = (Step - 1, level, score);
        if (!Playing) Add(ReplayFormat.Check(Step - 1, level, score));
    }

    /// <summary>The game ended in the step running now (or, closed, before the next step): the end line is written,
    /// the file closed and the folder pruned (on a worker). A game whose time ran out during a removal ends once that
    /// removal has completed (<see cref="PlaySession"/> waits for it), so the end line has the score the pair brought.</summary>
    public void End(string ending)
    {
        if (session is not { } game) return;
        session = null;
        var step = ending == ReplayFormat.Closed ? Step : Math.Max(0, Step - 1);
        long score = game.currentMoney;
        EndStep = step;
        if (Playing)
        {
            Finished = new FinishedReplay(game.BoardName, score, ending, "", null, gameId);
            return;
        }
        Add(ReplayFormat.End(step, score, ending));
        string? name = null;
        if (file is { } written)
        {
            written.Close();
            if (written.Failed) Adopt();
            else
            {
                name = written.Name;
                text!.Clear().Append(written.ReadKept());
            }
        }
        file = null;
        Finished = new FinishedReplay(game.BoardName, score, ending, text!.ToString(), name, gameId);
        text = null;
        if (world.DataDir is { } dir) Pruning = ReplayFiles.PruneLater(Path.Combine(dir, ReplayFiles.FolderName), log);
    }

    /// <summary>Writes out what is buffered and lets the file go, ending no game (the program stops).</summary>
    public void Close()
    {
        file?.Close();
        file = null;
    }

    public void Frame(InputState input)
    {
        if (session is null) return;
        if (!Playing)
        {
            ReplayInputs.Write(input, ref mods, trail, session.Cursor is not null, pointer, pending);
            foreach (var line in pending) Add($"at {ReplayFormat.Text(Step)} {line}");
            pending.Clear();
            if (Step % FlushSteps == 0 && file is not null)
            {
                if (file.Flush()) text!.Clear();
                else Adopt();
            }
        }
        Step++;
    }

    public void Click(string handler) => Input($"click {handler}");

    public void Type(string field, string typed) => Input($"type {field} {typed}");

    public void Focus(bool hasFocus) => Input(hasFocus ? "focus back" : "focus lost");

    public void Minimise(bool minimised) => Input(minimised ? "window minimised" : "window restored");

    public void Quit() => End(ReplayFormat.Closed);

    private void Input(string line)
    {
        if (session is not null && !Playing) Add($"at {ReplayFormat.Text(Step)} {line}");
    }

    private void Add(string line)
    {
        text!.Append(line).Append('\n');
        file?.Write(line);
        if (file is { Failed: true }) Adopt();
    }

    /// <summary>The file could not be written: what it holds comes back into memory, ahead of the lines since, and the
    /// rest of the game is kept there.</summary>
    private void Adopt()
    {
        var kept = file!.ReadKept();
        file = null;
        if (kept is null) text!.Clear();
        else text!.Insert(0, kept);
    }
}
