using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Twinlink.Game.Services;

namespace Twinlink.Game.Tests.Whole;

/// <summary>The program's leaderboard client against the leaderboard server on a loopback port: what the program sends
/// and reads from the server goes over the network, as a player's does.</summary>
public sealed class LeaderboardProgramTests
{
    [Fact]
    public async Task A_game_the_program_plays_to_its_end_is_checked_by_the_server_and_ranked()
    {
        using var server = new NetworkServer();
        using var game = GameProcess.Start(folder => ["--headless", "--data-dir", Path.Combine(folder, "data"), "--seed",
            "4", "--leaderboard", server.Address.AbsoluteUri, "--script", "-"]);
        var log = new List<string>();

        game.Send("wait 1");
        game.Send("click BtnStartClick");
        // The ranked game is asked of the server before the board shows.
        var dump = Until(game, log, d => (string?)d["scene"] == "GamePlay");
        game.Send("key h");
        foreach (var tile in game.Dump()["tiles"]!.AsArray().Where(t => (bool)t!["hinted"]!))
            game.Send($"tap {tile!["x"]} {tile["y"]}");
        game.Send("wait 301");
        game.Send("click btnFinishYes_Click");
        Until(game, log, _ => log.Contains(ScoreBoard.Posted));

        Assert.Contains("The leaderboard ranks the score 20 at 1 on classical", log);
        var top = await server.CreateClient().GetFromJsonAsync<JsonObject>("/v1/leaderboards/classical?top=5");
        Assert.Equal(20, (int)top!["entries"]![0]!["score"]!);
        Assert.Equal("PLAYING", (string?)dump["state"]);
    }

    // Lets real time pass beside the game's frames, for the network's answers, until a dump passes the check; the log
    // lines read on the way are kept.
    private static JsonObject Until(GameProcess game, List<string> log, Func<JsonObject, bool> done)
    {
        for (var i = 0; i < 200; i++)
        {
            var dump = game.Dump();
            log.AddRange(game.Ask("log")["log"]!.AsArray().Select(e => (string)e!["text"]!));
            if (done(dump)) return dump;
            Thread.Sleep(50);
            game.Send("frames 1");
        }
        throw new TimeoutException("The game did not get there in 10 s. It logged:\n" + string.Join('\n', log));
    }

    /// <summary>The leaderboard server, checking replays by playing them, on a loopback port of its own, with its
    /// store in a temporary folder.</summary>
    private sealed class NetworkServer : WebApplicationFactory<global::Program>
    {
        private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("twinlink-leaderboard-");

        public NetworkServer()
        {
            UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
            StartServer();
        }

        public Uri Address => ClientOptions.BaseAddress;

        protected override void ConfigureWebHost(IWebHostBuilder builder) => builder.UseSetting("data-dir", data.FullName);

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing && data.Exists) data.Delete(recursive: true);
        }
    }
}
