using Twinlink.Game.Audio;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;
using Twinlink.Game.Screens;
using Twinlink.Game.Services;

namespace Twinlink.Game.Play;

/// <summary>What a play scene hands its board, its shell and its timer when it builds them: the world's state (settings,
/// saved games, high scores, start mode), the play scene the saved game names, the shell and the level timer, and the
/// world's sound manager, advertising hooks, leaderboard and replay recorder.</summary>
public sealed record PlayContext(GameState State, string PlayScene, MainGame Shell, TimerCount Timer,
    SoundManager? Sound, AdsScript? Ads, ScoreBoard? Leaderboard, ReplayRecorder? Replays);
