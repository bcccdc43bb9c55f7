namespace Twinlink.Leaderboard.Api;

// The bodies of the answers, as the OpenAPI document describes them (names in camelCase on the wire).

internal sealed record ErrorAnswer(string Error);

internal sealed record RegisteredAnswer(string Id, string Token);

internal sealed record RenamedAnswer(string Id, string Name);

internal sealed record IssuedAnswer(string Game, int Seed, string Board, string Expires);

/// <summary>The answer of a post: the score verified, the player's rank and best on the board after it, and how many
/// players the board has (added after the others; a client that knows only those reads it as before).</summary>
internal sealed record PostedAnswer(long Score, long Rank, long Best, long Players);

internal sealed record EntryAnswer(long Rank, string Player, string Name, long Score, string At);

internal sealed record TopAnswer(IEnumerable<EntryAnswer> Entries);

internal sealed record AroundAnswer(EntryAnswer Entry, IEnumerable<EntryAnswer> Above, IEnumerable<EntryAnswer> Below);

internal sealed record HealthAnswer(string Status);
