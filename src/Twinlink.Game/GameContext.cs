using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Randomness;
using Twinlink.Engine.Storage;

namespace Twinlink.Game;

/// <summary>The running world that the game's class-level holders (settings, saved game, start mode) work with.
/// Set once when the game boots in a host.</summary>
public static class GameContext
{
    private static World? _world;

    public static World World => _world ?? throw new InvalidOperationException("The game has not been booted.");
    public static PreferenceStore Prefs => World.Prefs;
    public static Log Log => World.Log;
    public static RandomSource Random => World.Random;

    internal static void Attach(World world) => _world = world;
}
