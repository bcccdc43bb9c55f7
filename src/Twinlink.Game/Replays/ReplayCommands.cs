using Twinlink.Engine.Hosting;

namespace Twinlink.Game.Replays;

/// <summary>The script commands a replay is written in, beside the driver's own: <c>replay</c> (the header, which
/// starts the game), <c>game</c> (the id of the game a server issued, which changes nothing in play), <c>at</c>,
/// <c>check</c> and <c>end</c>. Each runs the game through the host, so a replay plays
/// headless or in the window like any script.</summary>
public static class ReplayCommands
{
    /// <summary>The replay commands added to <paramref name="schema"/>.</summary>
    public static ScriptSchema AddTo(ScriptSchema schema) => schema
        .Command("replay", Header)
        .Command("game", Game)
        .Command("at", (host, rest) => Entry(host, "at", rest))
        .Command("check", (host, rest) => Entry(host, "check", rest))
        .Command("end", (host, rest) => Entry(host, "end", rest));

    private static string? Header(GameHost host, string rest)
    {
        if (ReplayScript.ParseHeader(rest, out var error) is not { } header) return error;
        var player = new ReplayPlayer(host.World, () => host.RunFrames(1));
        if (player.Begin(header) is { } refused) return refused;
        Players.AddOrUpdate(host.World, player);
        return null;
    }

    private static string? Game(GameHost host, string rest)
    {
        if (ReplayScript.ParseGame(rest, out var error) is null) return error;
        return Players.TryGetValue(host.World, out _) ? null : "game belongs to a replay: \"replay\" comes first";
    }

    private static string? Entry(GameHost host, string command, string rest)
    {
        if (ReplayScript.ParseEntry(0, command, rest, out var error) is not { } entry) return error;
        if (!Players.TryGetValue(host.World, out var player)) return $"{command} belongs to a replay: \"replay\" comes first";
        return player.Apply(entry);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Objects.World, ReplayPlayer>
        Players = new();
}
