using Twinlink.Leaderboard;

LeaderboardApp.Build(args).Run();

/// <summary>The server's entry point, named so in-process tests can start it.</summary>
public partial class Program;
