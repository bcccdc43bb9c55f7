namespace Twinlink.Game.Tests;

/// <summary>Game tests whose board controllers reach the game's class-level state (the world of
/// <see cref="GameContext"/>, every <c>Instance</c>) run one after another; tests of screens, services, sound and
/// stored data that stay within their own world run in parallel.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;
