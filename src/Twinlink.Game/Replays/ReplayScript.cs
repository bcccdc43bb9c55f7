using System.Globalization;
using Twinlink.Game.Daily;

namespace Twinlink.Game.Replays;

/// <summary>A replay read from its text: the header, the id of the game a server issued for it (its <c>game</c> line,
/// directly after the header), and the commands after them, in order.</summary>
public sealed class ReplayScript(ReplayHeader header, IReadOnlyList<ReplayEntry> entries, string? game = null)
{
    /// <summary>The longest id of an issued game.</summary>
    public const int MaxGameIdLength = 64;

    public ReplayHeader Header { get; } = header;
    public IReadOnlyList<ReplayEntry> Entries { get; } = entries;

    /// <summary>The id of the game the server issued, or null for a game played without one.</summary>
    public string? Game { get; } = game;

    /// <summary>The end command, or null when the replay has none.</summary>
    public ReplayEnd? End => Entries.OfType<ReplayEnd>().LastOrDefault();

    /// <summary>Reads a whole replay; throws <see cref="ReplayRefusedException"/> saying what is wrong and where.
    /// <paramref name="gameVersions"/> are the game versions taken besides this game's own.</summary>
    public static ReplayScript Parse(string text, IReadOnlyCollection<string>? gameVersions = null)
    {
        ReplayHeader? header = null;
        string? game = null;
        var entries = new List<ReplayEntry>();
        var (number, lastStep) = (0, 0);
        using var reader = new StringReader(text);
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            number++;
            var trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            var space = trimmed.IndexOf(' ');
            var (command, rest) = space < 0 ? (trimmed, "") : (trimmed[..space], trimmed[(space + 1)..]);
            if (header is null)
            {
                if (command != "replay")
                    throw new ReplayRefusedException("This is not a replay: its first command is not \"replay\".");
                header = ParseHeader(rest, out var error, gameVersions)
                         ?? throw new ReplayRefusedException($"line {number}: {error}");
                continue;
            }
            if (command == "game")
            {
                if (entries.Count > 0 || game is not null)
                    throw new ReplayRefusedException($"line {number}: the game line comes directly after the header");
                game = ParseGame(rest, out var wrong) ?? throw new ReplayRefusedException($"line {number}: {wrong}");
                continue;
            }
            var entry = ParseEntry(number, command, rest, out var problem)
                        ?? throw new ReplayRefusedException($"line {number}: {problem}");
            if (entries.Count > 0 && entries[^1] is ReplayEnd)
                throw new ReplayRefusedException($"line {number}: nothing may follow the end of the game");
            if (StepOf(entry) is { } step)
            {
                if (step < lastStep)
                    throw new ReplayRefusedException($"line {number}: step {step} comes before step {lastStep}");
                lastStep = step;
            }
            entries.Add(entry);
        }
        if (header is null) throw new ReplayRefusedException("This is not a replay: it holds no \"replay\" header.");
        return new ReplayScript(header, entries, game);
    }

    /// <summary>The id of a <c>game GAME-ID</c> line, or null with the reason in <paramref name="error"/>: 1 to
    /// <see cref="MaxGameIdLength"/> base64url characters.</summary>
    public static string? ParseGame(string rest, out string? error)
    {
        var id = rest.Trim();
        error = null;
        if (id.Length is > 0 and <= MaxGameIdLength && id.All(IsIdChar)) return id;
        error = $"the game line names a game id of 1 to {MaxGameIdLength} letters, digits, '-' and '_'";
        return null;
    }

    private static bool IsIdChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';

    /// <summary>The header from the words after <c>replay</c>, or null with the reason in <paramref name="error"/>.
    /// An unknown format is refused here, and so is a game version that is neither this game's own nor one of
    /// <paramref name="gameVersions"/>.</summary>
    public static ReplayHeader? ParseHeader(string rest, out string? error, IReadOnlyCollection<string>? gameVersions = null)
    {
        var words = rest.Split(' ', 5, StringSplitOptions.RemoveEmptyEntries);
        error = null;
        if (words.Length < 4)
            error = "the replay header needs a format, a game version, a board and a seed, "
                    + "for example \"replay 2 0.1.0 classical 12345\"";
        else if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var format))
            error = $"the replay format \"{words[0]}\" is not a number";
        else if (format != ReplayFormat.Version)
            error = $"the replay format {words[0]} is unknown; this game reads format {ReplayFormat.Version}";
        else if (words[1] != ReplayFormat.GameVersion && gameVersions?.Contains(words[1]) != true)
            error = $"the replay was recorded by Twinlink {words[1]}; this is Twinlink {ReplayFormat.GameVersion}";
        else if (!ReplayFormat.Boards.Contains(words[2]) && !DailyChallenge.TryParseBoard(words[2], out _))
            error = $"the board \"{words[2]}\" is unknown; a replay names one of {string.Join(", ", ReplayFormat.Boards)} "
                    + "or a day's board, daily-YYYY-MM-DD";
        else if (!int.TryParse(words[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            error = $"the seed \"{words[3]}\" is not a whole number";
        else
            return new ReplayHeader(format, words[1], words[2], seed, words.Length == 5 ? words[4] : null);
        return null;
    }

    /// <summary>One command after the header, or null with the reason in <paramref name="error"/>.</summary>
    public static ReplayEntry? ParseEntry(int line, string command, string rest, out string? error)
    {
        error = null;
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (command)
        {
            case "at" when words.Length >= 2 && Step(words[0]) is { } step:
                return new ReplayInput(line, step, AfterWord(rest.TrimStart()));
            case "at":
                error = "at needs a step and an input, for example \"at 12 key h\"";
                return null;
            case "check" when words is [var s, "level", var l, "score", var sc] && Step(s) is { } step
                              && Whole(l) is { } level && Whole(sc) is { } score:
                return new ReplayCheck(line, step, (int)level, score);
            case "check":
                error = "check needs a step, a level and a score, for example \"check 600 level 1 score 480\"";
                return null;
            case "end" when words is [var s, "score", var sc, var ending] && Step(s) is { } step
                            && Whole(sc) is { } score && ReplayFormat.Endings.Contains(ending):
                return new ReplayEnd(line, step, score, ending);
            case "end":
                error = "end needs a step, a score and how the game ended (" + string.Join(", ", ReplayFormat.Endings)
                        + "), for example \"end 18000 score 480 timeout\"";
                return null;
            case "setpref" when words is [var key, "int", var v] && Whole(v) is { } value
                                && value is >= int.MinValue and <= int.MaxValue:
                return new ReplayPref(line, key, (int)value);
            case "setpref":
                error = "a replay sets whole-number preferences only, for example \"setpref CurrentLevel int 3\"";
                return null;
            default:
                error = $"\"{command}\" is not a command of a replay";
                return null;
        }
    }

    private static int? StepOf(ReplayEntry entry) => entry switch
    {
        ReplayInput input => input.Step,
        ReplayCheck check => check.Step,
        ReplayEnd end => end.Step,
        _ => null,
    };

    // The text after the first word and the spaces that follow it; the spaces at its end are kept (a typed text's).
    private static string AfterWord(string text)
    {
        var space = text.IndexOf(' ');
        return space < 0 ? "" : text[(space + 1)..].TrimStart(' ');
    }

    private static int? Step(string word) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var step) ? step : null;

    private static long? Whole(string word) =>
        long.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;
}
