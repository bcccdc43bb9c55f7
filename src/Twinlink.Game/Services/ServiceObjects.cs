using Twinlink.Engine.Scenes;

namespace Twinlink.Game.Services;

/// <summary>The online services of the start-up scene: sign-in and leaderboard, advertising, push messages.</summary>
public static class ServiceObjects
{
    public static void AddTo(SceneBuilder b)
    {
        b.Create(nameof(LeaderBoard)).AddComponent<LeaderBoard>();
        b.Create(nameof(AdsScript)).AddComponent<AdsScript>();
        b.Create(nameof(MessagingWrapper)).AddComponent<MessagingWrapper>();
    }
}
