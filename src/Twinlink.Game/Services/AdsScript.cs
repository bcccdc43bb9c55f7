/*
 * Connects the game to an advertising library through one component that stays alive across scene
 * loads. Awake publishes the component in a static reference, then Start initialises the library
 * and loads the first full-screen advertisement, which is held until ShowInterstitial is called.
 * The event handlers only write to the log, so no game state depends on how an advertisement ends.
 */
using Twinlink.Engine.Objects;

namespace Twinlink.Game.Services;

/// <summary>
/// The advertising hooks: initialises the advertising library at start, loads one full-screen advertisement and shows
/// it when asked. Lives from the start-up scene to the end of the game.
/// </summary>
public sealed class AdsScript : Component
{
    /// <summary>The advertising hooks, for the board controllers; set when they are made.</summary>
    public static AdsScript? Instance;

    public IAd? bannerView;
    public IAd? interstitial;

    public string appId = "twinlink-desktop";
    public string interstitialUnitId = "twinlink-house-interstitial";
    public string bannerUnitId = "twinlink-house-banner";

    /// <summary>The advertising library; the desktop's house advertisements unless set before the start step.</summary>
    public IAdvertising Advertising { get; set; } = new HouseAds();

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // A newer component may have taken the reference in its own Awake; the check keeps the
        // destruction of an older one from clearing it.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Advertising.Initialize(appId);
        RequestInterstitial();
    }

    /// <summary>
    /// Replaces the held advertisement with a newly loaded one. A house advertisement shows only
    /// once, so another showing needs another call here.
    /// </summary>
    public void RequestInterstitial()
    {
        interstitial = Advertising.CreateInterstitial(interstitialUnitId);
        interstitial.OnAdLoaded += HandleOnAdLoadedInter;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoadInter;
        interstitial.OnAdOpening += HandleOnAdOpenedInter;
        interstitial.OnAdClosed += HandleOnAdClosedInter;
        interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplicationInter;
        // Loading comes after the handlers are attached because a house advertisement raises its
        // loaded or failed event inside LoadAd; a handler added later would miss it.
        interstitial.LoadAd();
    }

    public void RequestBanner()
    {
        var banner = Advertising.CreateBanner(bannerUnitId, AdPosition.Bottom);
        banner.OnAdLoaded += HandleOnAdLoaded;
        banner.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        banner.OnAdOpening += HandleOnAdOpened;
        banner.OnAdClosed += HandleOnAdClosed;
        banner.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        banner.LoadAd();
    }

    /// <summary>
    /// Does nothing before Start has made an advertisement. A house advertisement raises its opened
    /// and closed events before this call returns.
    /// </summary>
    public void ShowInterstitial() => interstitial?.Show();

    public void ShowBanner() { }

    public void HideBanner() { }

    public void DestroyBanner() { }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) =>
        Log.Info("HandleAdLeavingApplication event received");

    public void HandleOnAdLoadedInter(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    /// <summary>
    /// With house advertisements this runs when the unit id is null or blank, and the message is
    /// then "no advertisement unit is set".
    /// </summary>
    public void HandleOnAdFailedToLoadInter(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpenedInter(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosedInter(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    /// <summary>
    /// House advertisements discard subscriptions to this event, so only another library can
    /// trigger this line.
    /// </summary>
    public void HandleOnAdLeavingApplicationInter(object? sender, EventArgs args) =>
        Log.Info("HandleAdLeavingApplication event received");
}
