using Microsoft.Data.Sqlite;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Storage;

var app = LeaderboardApp.Build(args);
try
{
    // Opened before the first request, so a wrong --store or an unusable data folder stops the start with a reason.
    app.Services.GetRequiredService<ILeaderboardStore>();
}
catch (Exception e) when (e is ArgumentException or UriFormatException)
{
    Console.Error.WriteLine($"twinlink-leaderboard: {e.Message}");
    return 64;
}
catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"twinlink-leaderboard: the store cannot be opened: {e.Message}");
    return 73;
}
app.Run();
return 0;

/// <summary>The server's entry point, named so in-process tests can start it.</summary>
public partial class Program;
