/*
 * Pairs sample records with their metadata from GameRecords and hands them to one theory, which
 * leaves the comparison to RecordCase.WritesAsBefore. The samples favour content on which two JSON
 * writers could disagree: quotes, markup characters, accents, an emoji, a null list, an empty list
 * and properties left at their defaults.
 */
using System.Text.Json.Serialization.Metadata;
using Twinlink.Engine.Serialization;
using Twinlink.Game.Daily;
using Twinlink.Game.Persistence;
using Twinlink.Game.Services;
using Twinlink.Tests;

namespace Twinlink.Game.Tests.PersistenceTests;

/// <summary>Every record the game stores reads and writes, through its generated metadata, the text the reflection
/// writer that wrote the players' files gave.</summary>
public sealed class StoredFormatTests
{
    private static GameRecords Json => GameRecords.Default;

    /// <summary>
    /// A record type is covered only if it has a row here, with the metadata the game stores it
    /// through. The first row needs the PersistenceTests prefix because plain Records would mean
    /// this method.
    /// </summary>
    public static TheoryData<RecordCase> Records() =>
    [
        RecordCase.Of(PersistenceTests.Records.SavedGame(empty: 6), Json.UserData),
        RecordCase.Of(new HighScoreData
        {
            lstHighScoreEasy = [new ScoreData("Zoë 王 🎲 <&>", 80) { Replay = "a b.replay" }, new ScoreData("\"q\"", 5)],
            lstHighScoreHard = null,
        }, Json.HighScoreData),
        RecordCase.Of(new SortedDictionary<string, BoardStatistics>
        {
            ["classical"] = new() { Played = 3, Finished = 2, Best = 900, BestLevel = 4, Pairs = 120, TotalScore = 1500 },
            ["daily"] = new() { Played = 1, Days = ["2026-12-30", "2026-12-31"] },
        }, Json.Statistics),
        RecordCase.Of(new DailyRecord { Finished = ["2026-12-31", "2027-01-01"] }, Json.DailyRecord),
        RecordCase.Of(new Dictionary<string, List<LeaderboardEntry>>
        {
            ["free-easy"] = [new LeaderboardEntry { Name = "Ann", Score = 70 }, new LeaderboardEntry { Name = "é", Score = 0 }],
            ["classical"] = [],
        }, Json.LocalBoards),
        RecordCase.Of(new Dictionary<string, LeaderboardPlayer>
        {
            ["http://127.0.0.1:5000/"] = new() { Id = "p1", Name = "Ann 2", Token = "t/+=" },
        }, Json.Players),
    ];

    [Theory]
    [MemberData(nameof(Records))]
    public void A_stored_record_is_written_as_before_and_reads_back_to_the_same_text(RecordCase record) => record.WritesAsBefore();
}
