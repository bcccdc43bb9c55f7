namespace Twinlink.Game.Services;

/// <summary>Why an advertisement could not be loaded.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public enum AdPosition { Top, Bottom }

/// <summary>One advertisement (full-screen or banner) as the game sees it: load it, show it, hear its events.</summary>
public interface IAd
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler? OnAdClosed;
    event EventHandler? OnAdLeavingApplication;

    /// <summary>Loads the advertisement; the outcome arrives as an event.</summary>
    void LoadAd();

    void Show();
}

/// <summary>The advertising library: initialised once with the application identifier, it makes advertisements.</summary>
public interface IAdvertising
{
    void Initialize(string appId);
    IAd CreateInterstitial(string adUnitId);
    IAd CreateBanner(string adUnitId, AdPosition position);
}

/// <summary>
/// The desktop's advertising: house advertisements of our own that never interrupt play. An advertisement loads at
/// once; showing a loaded one displays nothing and reports it opened and closed at once, so the game goes straight on.
/// An advertisement is shown once; showing it again does nothing.
/// </summary>
public sealed class HouseAds : IAdvertising
{
    public string? AppId { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public IAd CreateInterstitial(string adUnitId) => new HouseAd(adUnitId);

    public IAd CreateBanner(string adUnitId, AdPosition position) => new HouseAd(adUnitId);
}

/// <summary>A house advertisement that shows nothing.</summary>
public sealed class HouseAd(string adUnitId) : IAd
{
    public string AdUnitId { get; } = adUnitId;
    public bool IsLoaded { get; private set; }
    public bool WasShown { get; private set; }

    /// <summary>How many times the game asked to show it.</summary>
    public int ShowRequests { get; private set; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;

    /// <summary>A house advertisement never sends the player out of the game.</summary>
    public event EventHandler? OnAdLeavingApplication { add { } remove { } }

    public void LoadAd()
    {
        if (string.IsNullOrWhiteSpace(AdUnitId))
        {
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("no advertisement unit is set"));
            return;
        }
        IsLoaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    public void Show()
    {
        ShowRequests++;
        if (!IsLoaded || WasShown) return;
        WasShown = true;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}
