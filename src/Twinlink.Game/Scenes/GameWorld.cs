using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Game.Audio;
using Twinlink.Game.Daily;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;
using Twinlink.Game.Services;

namespace Twinlink.Game.Scenes;

/// <summary>What one world of the game keeps from its boot to its end: its game state, its leaderboard in the game
/// services, and the sound manager and the services that outlive every scene. It sits on the world's keep-alive root, so a scene builder finds it through the
/// world it builds in and hands what it holds to the components it makes.</summary>
public sealed class GameWorld : Component
{
    /// <summary>The world's settings, saved game, high scores and start mode.</summary>
    public GameState State { get; private set; } = null!;

    /// <summary>The sound manager that plays, once a scene has made one.</summary>
    public SoundManager? Sound { get; private set; }

    /// <summary>The advertising hooks, once the start-up scene has made them.</summary>
    public AdsScript? Ads { get; set; }

    /// <summary>The recorder of every game's replay in this world.</summary>
    public ReplayRecorder Replays { get; private set; } = null!;

    /// <summary>The world's leaderboard in the game services: on a leaderboard server when one is set, else on the
    /// desktop's own client.</summary>
    public ScoreBoard Leaderboard { get; private set; } = null!;

    /// <summary>The daily challenge: its clock, the day's next game, the finished days and the streak.</summary>
    public DailyGames Daily { get; private set; } = null!;

    /// <summary>Gives <paramref name="world"/> a holder with the fresh <paramref name="state"/>, in place of any
    /// earlier one; its leaderboard is on <paramref name="connection"/>'s server, or on the one the store's
    /// <see cref="LeaderboardSetting.Key"/> names, or on this computer alone.</summary>
    public static GameWorld Attach(World world, GameState state, LeaderboardConnection? connection = null)
    {
        var root = world.Scenes.KeepAliveRoot.GameObject;
        var holder = root.GetComponent<GameWorld>() ?? root.AddComponent<GameWorld>();
        holder.State = state;
        holder.Sound = null;
        holder.Ads = null;
        holder.Replays = new ReplayRecorder(world);
        world.InputRecorder = holder.Replays;
        var client = MakeClient(world, state.Player, connection);
        holder.Leaderboard = new ScoreBoard(client, world.Log);
        // A store an older game wrote keeps the name in other places: the one last used becomes the player's name.
        state.Player.Adopt((client as OnlineGameServices)?.RegisteredName, state.Player.OlderBoardName,
            state.Saves.NewestName());
        holder.Daily = new DailyGames(world.Prefs, world.Log);
        return holder;
    }

    private static IGameServicesClient MakeClient(World world, PlayerNameSetting player,
        LeaderboardConnection? connection)
    {
        var local = new DesktopGameServices(world.Prefs, world.Log, player,
            (client, board) => LeaderboardScreen.Show(world, client, board));
        var address = connection?.Address ?? LeaderboardSetting.Read(world.Prefs, world.Log);
        if (address is null) return local;
        world.Log.Info($"Leaderboard server: {address}");
        var server = new LeaderboardServer(address, connection?.Handler, connection?.Timeout, connection?.PostTimeout);
        return new OnlineGameServices(server, local, world.Prefs, world.Log, world.Routines);
    }

    /// <summary>The holder <see cref="Attach"/> gave the world.</summary>
    public static GameWorld Of(World world) => Of(world.Scenes);

    /// <summary>The holder <see cref="Attach"/> gave the world of <paramref name="scenes"/>.</summary>
    public static GameWorld Of(SceneManager scenes) =>
        scenes.KeepAliveRoot.GameObject.GetComponent<GameWorld>()
        ?? throw new InvalidOperationException("The game has not been attached to this world.");

    /// <summary>Makes a sound manager in the scene being built and returns the one that plays: the new one when none
    /// plays yet (it lives to the end of the game from now on), else the one already playing, and the new one
    /// discards itself.</summary>
    public SoundManager MakeSoundManager(SceneBuilder b)
    {
        var made = SoundManager.Create(b, State.Settings, Sound);
        if (!Sound.Alive()) Sound = made;
        return Sound!;
    }
}
