using System.Globalization;
using System.Text.Json.Serialization;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.Storage;
using Twinlink.Game.Daily;

namespace Twinlink.Game.Persistence;

/// <summary>What the statistics keep of one board.</summary>
public sealed class BoardStatistics
{
    /// <summary>New games started (a continued game is the same game).</summary>
    public int Played { get; set; }

    /// <summary>Games whose time ran out.</summary>
    public int Finished { get; set; }

    /// <summary>The best final score of a finished game.</summary>
    public long Best { get; set; }

    /// <summary>The highest level a game of the board was at when it ended or was left.</summary>
    public int BestLevel { get; set; }

    /// <summary>Pairs taken in every game of the board.</summary>
    public long Pairs { get; set; }

    /// <summary>The final scores of the finished games added up.</summary>
    public long TotalScore { get; set; }

    /// <summary>The days whose daily challenge was played (daily boards only), as <c>YYYY-MM-DD</c>.</summary>
    public SortedSet<string>? Days { get; set; }

    /// <summary>The average final score of the finished games, 0 before the first.</summary>
    [JsonIgnore]
    public long Average => Finished > 0 ? TotalScore / Finished : 0;

    /// <summary>The most days in a row in <see cref="Days"/>; 0 without days.</summary>
    public int LongestStreak()
    {
        var days = (Days ?? []).Select(d => DateOnly.TryParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day.DayNumber : (int?)null)
            .OfType<int>().Order().ToList();
        int best = 0, run = 0;
        for (var i = 0; i < days.Count; i++)
        {
            run = i > 0 && days[i] == days[i - 1] + 1 ? run + 1 : 1;
            best = Math.Max(best, run);
        }
        return best;
    }
}

/// <summary>The statistics per board under "statistics" in a world's preference store: games played and finished,
/// best score and level, pairs taken, the average score and, for the daily challenge (every day's board counted as
/// one, "daily"), the days played. A game's pairs and its end are written once, when it ends; a stored text that
/// cannot be read is kept under "statistics.damaged" with a log line and counting starts again.</summary>
public sealed class GameStatistics(PreferenceStore prefs, Log log)
{
    public const string Key = "statistics";
    public const string DamagedKey = Key + ".damaged";

    /// <summary>The name the daily challenge's boards are counted under.</summary>
    public const string Daily = "daily";

    /// <summary>The statistics of every board played, by board name.</summary>
    public SortedDictionary<string, BoardStatistics> Read()
    {
        if (!prefs.HasKey(Key)) return [];
        var text = prefs.GetString(Key, defaultValue: "\0");
        if (JsonRecord.TryRead(text, GameRecords.Default.Statistics, out var read, out var error)
            && read is not null && read.Values.All(v => v is not null))
            return read;
        var aside = DamagedKey;
        for (var n = 2; prefs.HasKey(aside); n++) aside = DamagedKey + "-" + n.ToString(CultureInfo.InvariantCulture);
        prefs.SetString(aside, text == "\0" ? "" : text);
        log.Info($"The statistics cannot be read ({error ?? "they hold an empty board"}); their text is kept under \"{aside}\".");
        prefs.DeleteKey(Key);
        return [];
    }

    /// <summary>A new game of <paramref name="board"/> started.</summary>
    public void Started(string board) => Change(board, s =>
    {
        s.Played++;
        if (DailyChallenge.TryParseBoard(board, out var day)) (s.Days ??= []).Add(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    });

    /// <summary>A game of <paramref name="board"/> ended or was left at <paramref name="level"/> after taking
    /// <paramref name="pairs"/> pairs; a <paramref name="finished"/> one with <paramref name="score"/>.</summary>
    public void Ended(string board, bool finished, long score, int level, int pairs) => Change(board, s =>
    {
        s.Pairs += pairs;
        s.BestLevel = Math.Max(s.BestLevel, level);
        if (!finished) return;
        s.Finished++;
        s.Best = Math.Max(s.Best, score);
        s.TotalScore += score;
    });

    private void Change(string board, Action<BoardStatistics> change)
    {
        var all = Read();
        var name = DailyChallenge.TryParseBoard(board, out _) ? Daily : board;
        if (!all.TryGetValue(name, out var stats)) all[name] = stats = new BoardStatistics();
        change(stats);
        prefs.SetString(Key, JsonRecord.Write(all, GameRecords.Default.Statistics));
    }
}
