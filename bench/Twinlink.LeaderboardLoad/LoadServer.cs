using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Twinlink.Leaderboard;
using Twinlink.Leaderboard.Storage;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.LeaderboardLoad;

internal static class LoadServer
{
    /// <summary>Starts the server in this process on a free port of 127.0.0.1 over <paramref name="store"/>, with the
    /// load's verifier and issued games and no limit on posts; <paramref name="settings"/> are more command-line
    /// settings. The server and its address.</summary>
    public static async Task<(WebApplication App, Uri Address)> StartAsync(ILeaderboardStore store, params string[] settings)
    {
        var app = LeaderboardApp.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", .. settings], services =>
        {
            services.AddSingleton(store);
            services.AddSingleton<IReplayVerifier, LoadVerifier>();
            services.AddSingleton<IIssuedGameStore>(provider => new LoadGames((IIssuedGameStore)store, TimeProvider.System));
            services.Configure<LeaderboardSettings>(s => s.ScorePostsPerPlayer = s.ScorePostsPerAddress = int.MaxValue);
        });
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
        if (!IPAddress.IsLoopback(IPAddress.Parse(address.Host)))
        {
            await app.DisposeAsync();
            throw new InvalidOperationException($"the server listens on {address}, which is not a loopback address");
        }
        return (app, address);
    }
}
