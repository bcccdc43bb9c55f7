namespace Twinlink.Game.Tests;

/// <summary>Game tests share the game's class-level state (the world of <see cref="GameContext"/>, every
/// <c>Instance</c>), so they run one after another.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;
