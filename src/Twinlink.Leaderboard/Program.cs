using Microsoft.Data.Sqlite;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Storage;

if (ServerCommandLine.Answer(args) is { } answer)
{
    Console.Out.Write(answer);
    return 0;
}

WebApplication app;
try
{
    app = LeaderboardApp.Build(args);
    // Opened before the server listens, so a wrong --store or an unusable data folder stops the start with a reason.
    app.Services.GetRequiredService<ILeaderboardStore>();
}
catch (Exception e) when (e is SettingsException or ArgumentException or UriFormatException or RedisRefusedException)
{
    return Refuse(ServerCommandLine.BadArguments, e.Message);
}
catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
{
    return Refuse(ServerCommandLine.CannotWrite, $"the store cannot be opened: {e.Message}");
}

try
{
    await app.StartAsync();
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
{
    // Kestrel could not bind: the address is in use, or a port the process may not take.
    return Refuse(ServerCommandLine.Unavailable, $"cannot listen: {e.Message}");
}
catch (Exception e) when (e is FormatException or InvalidOperationException)
{
    return Refuse(ServerCommandLine.BadArguments, $"cannot listen: {e.Message}");
}
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;

static int Refuse(int code, string message)
{
    Console.Error.WriteLine($"twinlink-leaderboard: {message}");
    return code;
}

/// <summary>The server's entry point, named so in-process tests can start it.</summary>
public partial class Program;
