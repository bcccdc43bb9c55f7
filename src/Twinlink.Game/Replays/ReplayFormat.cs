using System.Globalization;
using System.Text.Json;

namespace Twinlink.Game.Replays;

/// <summary>The text of a replay: a script of commands the script driver runs, one a line.
/// <code>
/// replay FORMAT GAME-VERSION BOARD SEED [SAVED-RECORD]   the header: always the first command
/// setpref CurrentLevel int N                             the classical start level, when one was set
/// at STEP INPUT                                          an input that reached the game before step STEP ran
/// check STEP level LEVEL score SCORE                     step STEP cleared level LEVEL with the score SCORE
/// end STEP score SCORE timeout|left|closed               how and where the game ended
/// </code>
/// Steps count the frames of the game from its first, each 1/60 s of game time. An input is one of
/// <c>pointer down|up|move X Y</c> (design space), <c>pointer lost</c>, <c>button down|up right|middle</c>,
/// <c>key [ctrl+][alt+][shift+]NAME</c> (the key goes down with those modifiers held), <c>keyup NAME</c>,
/// <c>mods none|ctrl+alt+shift…</c>, <c>text "JSON STRING"</c> (typed characters), <c>click HANDLER</c>,
/// <c>type FIELD TEXT</c>, <c>focus lost|back</c> and <c>window minimised|restored</c>.</summary>
public static class ReplayFormat
{
    /// <summary>The replay format this game writes and reads.</summary>
    public const int Version = 2;

    public const string Classical = "classical";
    public const string FreeEasy = "free-easy";
    public const string FreeNormal = "free-normal";
    public const string FreeHard = "free-hard";

    /// <summary>Every board a replay may name.</summary>
    public static readonly IReadOnlyList<string> Boards = [Classical, FreeEasy, FreeNormal, FreeHard];

    /// <summary>How a game ends: its time ran out, the player left it for the menu, or the window was closed.</summary>
    public const string TimeOut = "timeout";
    public const string Left = "left";
    public const string Closed = "closed";

    public static readonly IReadOnlyList<string> Endings = [TimeOut, Left, Closed];

    /// <summary>The name of a replay file ends so.</summary>
    public const string Extension = ".replay";

    /// <summary>The game's version, which a replay must name to be run.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayFormat).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The preference that sets the classical game's start level.</summary>
    public const string StartLevelKey = "CurrentLevel";

    internal static string Header(string board, int seed, string? saved) =>
        $"replay {Version} {GameVersion} {board} {Text(seed)}" + (saved is null ? "" : " " + OneLine(saved));

    internal static string Check(int step, int level, long score) =>
        $"check {Text(step)} level {Text(level)} score {Text(score)}";

    internal static string End(int step, long score, string ending) =>
        $"end {Text(step)} score {Text(score)} {ending}";

    internal static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    internal static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Quoted(string text) => JsonSerializer.Serialize(text, ReplayText.Default.String);

    // A stored record is kept on the header's line.
    private static string OneLine(string text) => text.Replace('\r', ' ').Replace('\n', ' ');
}

/// <summary>A replay's header: the format, the game version, the board, the seed of the game's random source, and the
/// saved record a continued game started from.</summary>
public sealed record ReplayHeader(int Format, string GameVersion, string Board, int Seed, string? Saved);

/// <summary>One command of a replay after its header, with the number of its line.</summary>
public abstract record ReplayEntry(int Line);

/// <summary>An input that reached the game before step <paramref name="Step"/> ran.</summary>
public sealed record ReplayInput(int Line, int Step, string Input) : ReplayEntry(Line);

/// <summary>Step <paramref name="Step"/> cleared <paramref name="Level"/> with <paramref name="Score"/>.</summary>
public sealed record ReplayCheck(int Line, int Step, int Level, long Score) : ReplayEntry(Line);

/// <summary>The game ended at step <paramref name="Step"/> with <paramref name="Score"/>, as <paramref name="Ending"/> says.</summary>
public sealed record ReplayEnd(int Line, int Step, long Score, string Ending) : ReplayEntry(Line);

/// <summary>A whole-number preference set before the game starts.</summary>
public sealed record ReplayPref(int Line, string Key, int Value) : ReplayEntry(Line);
