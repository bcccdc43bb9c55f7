using Microsoft.Extensions.Options;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.LeaderboardLoad;

/// <summary>Checks a real replay (text starting "replay ") with the game, as the server does; takes any other text
/// "BOARD SCORE [GAME SEED]" as a game (the issued GAME with SEED) that reached SCORE on BOARD, so the rows that post such lines measure the server and store
/// without the cost of a replay. Each row says which it used.</summary>
internal sealed class LoadVerifier(IOptions<LeaderboardSettings> settings) : IReplayVerifier
{
    public const string Game = "game (replayed)";
    public const string Fake = "fake (no replay)";

    private readonly GameReplayVerifier _game = new(settings);

    public VerifiedReplay Verify(string replay, CancellationToken cancel)
    {
        if (replay.StartsWith("replay ", StringComparison.Ordinal)) return _game.Verify(replay, cancel);
        var words = replay.Split(' ');
        return words.Length == 4
            ? new VerifiedReplay(words[0], long.Parse(words[1]), int.Parse(words[3]), words[2])
            : new VerifiedReplay(words[0], long.Parse(words[1]));
    }
}
