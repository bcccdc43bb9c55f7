using Twinlink.Engine.Objects;

namespace Twinlink.Game.Services;

public sealed class AdsScript : Component
{
    public static AdsScript? Instance;

    public void ShowInterstitial() { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public void DestroyBanner() { }
}
