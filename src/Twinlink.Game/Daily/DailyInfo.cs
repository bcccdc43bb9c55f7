using Twinlink.Game.Services;

namespace Twinlink.Game.Daily;

/// <summary>The server's day (<c>GET /v1/daily</c>): its date and board, the seed, how many have a score on the board,
/// when the day ends, and, with the player's token, the player's streak and whether today's ranked try is still
/// open.</summary>
public sealed record DailyInfo(string Date, string Board, int Seed, int Players, DateTimeOffset Ends, int? Streak = null,
    bool? Ranked = null) : IServerAnswer
{
    public bool IsComplete => DailyChallenge.TryParseBoard(Board, out _) && Players >= 0;
}

/// <summary>How the ask for today's ranked game ended: the game the server issued, or none, with
/// <paramref name="Taken"/> when the server said today's ranked try was already taken (the game is then practice).
/// Neither means no server answered.</summary>
public sealed record DailyIssue(IssuedGame? Game, bool Taken);
