using Twinlink.Leaderboard.Storage;

namespace Twinlink.LeaderboardLoad;

/// <summary>The store's issued games, where every post's game is issued to its poster just before it is claimed:
/// the load posts one recorded replay many times, and each post still costs the store what a real game costs it
/// (the issue, then the claim). A post that names its game (the daily scenario's, asked for as a player would) claims
/// that one. On Redis the claim is sent right behind the issue without waiting for its answer: both are on the slot of
/// the games, so one connection carries them in order, and the post pays one round trip for the pair, as it would
/// for a game issued long before it.</summary>
internal sealed class LoadGames(IIssuedGameStore store, TimeProvider clock) : IIssuedGameStore
{
    public Task IssueGameAsync(IssuedGame game) => store.IssueGameAsync(game);

    public async Task<ClaimResult> ClaimGameAsync(string? game, long player, string board, int seed, DateTimeOffset at, GameReview review)
    {
        if (game is not null) return await store.ClaimGameAsync(game, player, board, seed, at, review);
        var now = clock.GetUtcNow();
        var issued = new IssuedGame(Guid.NewGuid().ToString("N"), player, board, seed, now, now.AddHours(1));
        var issue = store.IssueGameAsync(issued);
        if (store is not RedisLeaderboardStore) await issue;
        var claim = store.ClaimGameAsync(issued.Id, player, board, seed, at, review);
        await issue;
        return await claim;
    }
}
