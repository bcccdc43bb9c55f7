using Twinlink.Engine.Scenes;
using Twinlink.Game.Services;

namespace Twinlink.Game.Scenes;

/// <summary>The online services of the start-up scene: sign-in and leaderboard, advertising, push messages. The
/// sign-in uses the world's leaderboard, and the world's <see cref="GameWorld"/> keeps the advertising for the scenes
/// that follow.</summary>
public static class ServiceObjects
{
    public static void AddTo(SceneBuilder b)
    {
        var kept = GameWorld.Of(b.World);
        b.Create(nameof(LeaderBoard)).AddComponent<LeaderBoard>().scoreBoard = kept.Leaderboard;
        kept.Ads = b.Create(nameof(AdsScript)).AddComponent<AdsScript>();
        b.Create(nameof(MessagingWrapper)).AddComponent<MessagingWrapper>();
    }
}
