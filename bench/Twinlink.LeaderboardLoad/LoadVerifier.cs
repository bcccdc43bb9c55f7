using Microsoft.Extensions.Options;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.LeaderboardLoad;

/// <summary>Checks a real replay (text starting "replay ") with the game, as the server does; takes any other text
/// "BOARD SCORE" as a game that reached SCORE on BOARD, so the rows that post such lines measure the server and store
/// without the cost of a replay. Each row says which it used.</summary>
internal sealed class LoadVerifier(IOptions<LeaderboardSettings> settings) : IReplayVerifier
{
    public const string Game = "game (replayed)";
    public const string Fake = "fake (no replay)";

    private readonly GameReplayVerifier _game = new(settings);

    public VerifiedReplay Verify(string replay, CancellationToken cancel)
    {
        if (replay.StartsWith("replay ", StringComparison.Ordinal)) return _game.Verify(replay, cancel);
        var space = replay.IndexOf(' ');
        return new VerifiedReplay(replay[..space], long.Parse(replay.AsSpan(space + 1)));
    }
}
