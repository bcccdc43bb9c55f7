using System.Globalization;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Serialization;
using Twinlink.Engine.Storage;
using Twinlink.Game.Persistence;
using Twinlink.Game.Services;

namespace Twinlink.Game.Daily;

/// <summary>What a daily game counts for: the day's ranked try (the server issued it), practice (a later try that
/// day, the server's try already taken, or a continued game: never posted), or a try without the server (no server,
/// or it could not be reached: kept on this computer's daily board only, never posted).</summary>
public enum DailyKind
{
    Ranked,
    Practice,
    Offline,
}

/// <summary>A daily game: its day, what it counts for, whether it continues a saved game, and the ranked game the
/// server issued for it.</summary>
public sealed record DailyGame(DateOnly Day, DailyKind Kind, bool Continued = false, IssuedGame? Issued = null)
{
    /// <summary>The board of the day: <c>daily-YYYY-MM-DD</c>.</summary>
    public string Board => DailyChallenge.Board(Day);

    /// <summary>The seed the day's games play.</summary>
    public int Seed => DailyChallenge.Seed(Day);
}

/// <summary>The days on which a daily game was finished on this computer, as stored under "daily".</summary>
public sealed class DailyRecord
{
    public List<string> Finished { get; set; } = [];
}

/// <summary>
/// The daily challenge of one world: the clock it reads the day from, the day's game the next daily scene plays, the
/// days finished on this computer (under "daily", the last <see cref="KeptDays"/>) and the streak they make, the
/// server's view of the day when it answered, and the daily game's save slot ("dailySave", with its day under
/// "dailySaveDay"). A saved daily game of an earlier day is kept aside under "dailySave.YYYY-MM-DD", never continued
/// into another day's board.
/// </summary>
public sealed class DailyGames(PreferenceStore prefs, Log log)
{
    public const string RecordKey = "daily";
    public const string SaveKey = "dailySave";
    public const string SaveDayKey = "dailySaveDay";

    /// <summary>The board a ranked daily game is asked for; the server answers with the day's board.</summary>
    public const string IssueBoard = "daily";

    /// <summary>The finished days the record keeps.</summary>
    public const int KeptDays = 400;

    private const string DateFormat = "yyyy-MM-dd";

    /// <summary>The clock the day comes from; a test moves its own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Today's UTC day.</summary>
    public DateOnly Today => DailyChallenge.Day(Clock.GetUtcNow());

    /// <summary>The game the next daily scene plays; set by the menu (or a replay) before the scene loads.</summary>
    public DailyGame? Next { get; set; }

    /// <summary>What the server last said of its day, or null when it has not answered (or there is none).</summary>
    public DailyInfo? Server { get; set; }

    /// <summary>The server's view of today, when it answered for today.</summary>
    public DailyInfo? ServerToday => Server is { } info && info.Board == DailyChallenge.Board(Today) ? info : null;

    /// <summary>Whether a daily game of <paramref name="day"/> was finished on this computer.</summary>
    public bool FinishedOn(DateOnly day) => FinishedDays().Contains(day);

    /// <summary>Whether today's ranked try is still open: no daily game was finished today on this computer, and the
    /// server (when it answered) has not had one either.</summary>
    public bool TryOpen => !FinishedOn(Today) && ServerToday?.Ranked != false;

    /// <summary>The days in a row, ending today or yesterday, with a finished daily game: the server's count when it
    /// gave one for today (the player is signed in), else this computer's.</summary>
    public int Streak => ServerToday?.Streak ?? LocalStreak();

    /// <summary>This computer's streak.</summary>
    public int LocalStreak()
    {
        var days = FinishedDays();
        var day = Today;
        if (!days.Contains(day)) day = day.AddDays(-1);
        var streak = 0;
        for (; days.Contains(day); day = day.AddDays(-1)) streak++;
        return streak;
    }

    /// <summary>When the day after today begins, in the clock's local time.</summary>
    public DateTimeOffset NextDayLocal =>
        TimeZoneInfo.ConvertTime(DailyChallenge.NextDayStarts(Today), Clock.LocalTimeZone);

    /// <summary>A daily game of <paramref name="day"/> ended with its time run out: the day is finished, and the game
    /// can no longer be continued.</summary>
    public void Finish(DateOnly day)
    {
        var days = FinishedDays();
        days.Add(day);
        var record = new DailyRecord { Finished = [.. days.Order().TakeLast(KeptDays).Select(Text)] };
        prefs.SetString(RecordKey, JsonRecord.Write(record, GameRecords.Default.DailyRecord));
        DropSave();
    }

    /// <summary>The day of the saved daily game, when there is one; a save of an earlier day (or of no known day) is
    /// kept aside first and null returned.</summary>
    public DateOnly? SavedToday()
    {
        if (!prefs.HasKey(SaveKey)) return null;
        var stored = prefs.GetString(SaveDayKey);
        var known = DateOnly.TryParseExact(stored, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None,
            out var day);
        if (known && day == Today) return day;
        var aside = SaveKey + "." + (known ? Text(day) : "unknown-day");
        for (var n = 2; prefs.HasKey(aside); n++) aside = $"{SaveKey}.{(known ? Text(day) : "unknown-day")}-{n}";
        prefs.SetString(aside, prefs.GetString(SaveKey));
        DropSave();
        log.Info($"The saved daily game of {(known ? Text(day) : "an unknown day")} is not today's: it is kept under "
                 + $"\"{aside}\" and not continued.");
        return null;
    }

    /// <summary>The daily game saved from now on is a game of <paramref name="day"/>.</summary>
    public void SavingDay(DateOnly day) => prefs.SetString(SaveDayKey, Text(day));

    private void DropSave()
    {
        prefs.DeleteKey(SaveKey);
        prefs.DeleteKey(SaveDayKey);
    }

    private HashSet<DateOnly> FinishedDays()
    {
        if (!prefs.HasKey(RecordKey)) return [];
        if (JsonRecord.TryRead(prefs.GetString(RecordKey), GameRecords.Default.DailyRecord, out var record, out var error) && record is not null)
            return [.. (record.Finished ?? []).Select(Day).OfType<DateOnly>()];
        StoredText.KeepAside(prefs, log, RecordKey,
            $"The record of finished daily games cannot be read ({error ?? "empty"}); the streak starts again");
        return [];
    }

    private static DateOnly? Day(string? text) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : null;

    private static string Text(DateOnly day) => day.ToString(DateFormat, CultureInfo.InvariantCulture);
}
