/*
 * Boots a scene with one AdsScript and follows the interstitial through loading, opening and
 * closing by the exact lines it logs. Boot stores the component while the scene is built and then
 * runs a frame, in which the load is logged. Further tests cover a load that fails and a change of
 * scene.
 */
using Twinlink.Game.Services;

namespace Twinlink.Game.Tests.Services;

public class AdvertisingTests
{
    private const string Loaded = "HandleAdLoaded event received";
    private const string Opened = "HandleAdOpened event received";
    private const string Closed = "HandleAdClosed event received";

    private AdsScript ads = null!;

    /// <summary>
    /// Calls configure before that first frame, because a unit id set later would come too late for
    /// the load.
    /// </summary>
    private TestGame Boot(Action<AdsScript>? configure = null)
    {
        var game = new TestGame("AdsTest", s => s.Register("AdsTest", b => ads = b.Create("Ads").AddComponent<AdsScript>()));
        configure?.Invoke(ads);
        game.Frames(1);
        return game;
    }

    [Fact]
    public void Start_loads_one_interstitial_and_showing_it_opens_and_closes_without_stopping_play()
    {
        using var game = Boot();
        Assert.Equal([Loaded], game.Log);

        ads.ShowInterstitial();
        Assert.Equal([Loaded, Opened, Closed], game.Log);

        // The ad is spent after one showing: a second request is counted in ShowRequests but logs
        // nothing more.
        ads.ShowInterstitial();
        Assert.Equal([Loaded, Opened, Closed], game.Log);
        Assert.Equal(2, Assert.IsType<HouseAd>(ads.interstitial).ShowRequests);
    }

    [Fact]
    public void A_failed_load_is_logged_with_its_reason_and_showing_does_nothing()
    {
        using var game = Boot(ads => ads.interstitialUnitId = "");
        Assert.Equal(["HandleFailedToReceiveAd event received with message: no advertisement unit is set"], game.Log);

        ads.ShowInterstitial();
        ads.ShowBanner();
        ads.HideBanner();
        ads.DestroyBanner();
        Assert.Single(game.Log);
    }

    [Fact]
    public void The_component_survives_scene_changes()
    {
        using var game = Boot();
        var made = ads;
        game.World.Scenes.LoadScene("Menu");
        game.Frames(2);
        Assert.Equal("Menu", game.Scene);
        Assert.True(made.IsAlive);
        Assert.Same(game.World.Scenes.KeepAliveRoot, made.Transform.Parent);
    }
}
