using System.Text.Json.Serialization;
using Twinlink.Game.Daily;
using Twinlink.Game.Services;

namespace Twinlink.Game.Persistence;

/// <summary>The build-time metadata of every record the game stores: saved games, high scores, statistics, the daily
/// record and the leaderboard's local lists and player. They go through <see cref="JsonRecord"/>, which writes them
/// on the stored records' options.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(HighScoreData))]
[JsonSerializable(typeof(ScoreData))]
[JsonSerializable(typeof(SortedDictionary<string, BoardStatistics>), TypeInfoPropertyName = "Statistics")]
[JsonSerializable(typeof(DailyRecord))]
[JsonSerializable(typeof(Dictionary<string, List<LeaderboardEntry>>), TypeInfoPropertyName = "LocalBoards")]
[JsonSerializable(typeof(Dictionary<string, LeaderboardPlayer>), TypeInfoPropertyName = "Players")]
public sealed partial class GameRecords : JsonSerializerContext;
