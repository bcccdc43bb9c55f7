/*
 * Keeps a record of games handed out to players so that a posted score can be tied to one issued
 * game and used once. Issuing inserts a row with no posting time. Claiming looks the row up by id,
 * checks it against the post, and fills in the posting time and review figures. Both go through
 * Write, so the check and the update of a claim fall in one transaction and two claims of the same
 * game cannot both succeed.
 */
namespace Twinlink.Leaderboard.Storage;

/// <summary>Issued games in the table <c>games</c>: one row a game, its review figures filled in when it is posted.</summary>
public sealed partial class SqliteLeaderboardStore
{
    private const string GamesSchema = """
        CREATE TABLE IF NOT EXISTS games (
            id TEXT PRIMARY KEY,
            player INTEGER NOT NULL REFERENCES players (id),
            board TEXT NOT NULL,
            seed INTEGER NOT NULL,
            expires INTEGER NOT NULL,
            posted INTEGER,
            score INTEGER,
            steps INTEGER,
            inputs_per_minute REAL,
            least_removal_gap INTEGER) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS games_unposted ON games (expires) WHERE posted IS NULL;
        """;

    private const string InsertGame = """
        INSERT INTO games (id, player, board, seed, expires) VALUES ($id, $player, $board, $seed, $expires)
        """;
    private const string DeleteStaleGames = "DELETE FROM games WHERE posted IS NULL AND expires < $before";
    private const string SelectGame = "SELECT player, board, seed, expires, posted FROM games WHERE id = $id";
    private const string PostGame = """
        UPDATE games SET posted = $at, score = $score, steps = $steps, inputs_per_minute = $ipm, least_removal_gap = $gap
        WHERE id = $id
        """;

    /// <summary>Games never posted are dropped a day after they expired, when the next game is issued.</summary>
    public Task IssueGameAsync(IssuedGame game) => Write(session => Issue(session, game));

    private static int Issue(Session session, IssuedGame game)
    {
        // Only unposted rows go, so a posted game stays and a second claim of it gets
        // AlreadyPosted. The cutoff counts from the new game's issue time, and a failed insert
        // rolls this delete back too.
        session.NonQuery(DeleteStaleGames, ("$before", (game.Issued - IssuedGames.KeptAfterExpiry).ToUnixTimeMilliseconds()));
        return session.NonQuery(InsertGame, ("$id", game.Id), ("$player", game.Player), ("$board", game.Board),
            ("$seed", game.Seed), ("$expires", game.Expires.ToUnixTimeMilliseconds()));
    }

    public Task<ClaimResult> ClaimGameAsync(string? game, long player, string board, int seed, DateTimeOffset at, GameReview review) =>
        game is null ? Task.FromResult(ClaimResult.NotIssued) : Write(session =>
        {
            // The first failed check decides the answer, and leaves the row unposted, so a claim
            // with the wrong board can be tried again. Expiry is compared in milliseconds and is
            // inclusive: with expires at 1000, a claim at 1000 passes and one at 1001 is Expired.
            using (var reader = session.Query(SelectGame, ("$id", game)))
            {
                if (!reader.Read()) return ClaimResult.NotIssued;
                if (reader.GetInt64(0) != player) return ClaimResult.OtherPlayer;
                if (!reader.IsDBNull(4)) return ClaimResult.AlreadyPosted;
                if (reader.GetString(1) != board) return ClaimResult.OtherBoard;
                if (reader.GetInt32(2) != seed) return ClaimResult.OtherSeed;
                if (at.ToUnixTimeMilliseconds() > reader.GetInt64(3)) return ClaimResult.Expired;
            }
            // A missing gap is bound as DBNull because a SQLite parameter whose value is null is
            // refused when the command runs.
            session.NonQuery(PostGame, ("$at", at.ToUnixTimeMilliseconds()), ("$score", review.Score), ("$steps", review.Steps),
                ("$ipm", review.InputsPerMinute), ("$gap", (object?)review.LeastRemovalGap ?? DBNull.Value), ("$id", game));
            return ClaimResult.Claimed;
        });
}
