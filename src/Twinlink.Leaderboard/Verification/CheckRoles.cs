using Microsoft.Extensions.Options;
using Twinlink.Leaderboard.Storage;

namespace Twinlink.Leaderboard.Verification;

/// <summary>The services each <see cref="ServerRole"/> checks posts with: all of it on the server's own threads
/// (<see cref="LocalChecks"/>), the api queuing checks on Redis streams (<see cref="StreamChecks"/>), or a checker
/// taking them (<see cref="StreamChecker"/>).</summary>
internal static class CheckRoles
{
    public static void Add(IServiceCollection services, IConfiguration configuration, ServerRole role)
    {
        services.AddSingleton<ScoreRecorder>();
        if (role == ServerRole.All)
        {
            services.AddSingleton<IScoreChecks, LocalChecks>();
            return;
        }
        LeaderboardSettings.Check(configuration);
        var settings = configuration.GetSection(LeaderboardSettings.Section).Get<LeaderboardSettings>() ?? new();
        if (settings.CheckClaimSeconds <= settings.VerifySeconds)
            throw new SettingsException($"{LeaderboardSettings.Section}:{nameof(LeaderboardSettings.CheckClaimSeconds)} must be more than "
                + $"{nameof(LeaderboardSettings.VerifySeconds)} ({settings.VerifySeconds}), or a check still running would be taken by another checker");
        services.AddSingleton(provider => CheckStreams.Connect(RedisAddress.Parse(configuration["store"]!),
            TimeSpan.FromSeconds(provider.GetRequiredService<IOptions<LeaderboardSettings>>().Value.CheckAnswerSeconds)));
        if (role == ServerRole.Api) services.AddSingleton<IScoreChecks, StreamChecks>();
        else services.AddHostedService<StreamChecker>();
    }
}
