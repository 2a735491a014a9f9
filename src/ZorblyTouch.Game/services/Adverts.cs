namespace ZorblyTouch.Game;

/// <summary>What the game asks of an advert network. Events of the adverts it makes may be raised on any thread.</summary>
public interface IAdvertSdk
{
    /// <summary>Brings the network up; <paramref name="onComplete"/> runs once it is ready (on any thread).</summary>
    void Initialize(Action<AdvertSdkStatus> onComplete);

    /// <summary>A new, unloaded interstitial for a unit.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>A new, unloaded rewarded advert for a unit.</summary>
    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>What the network says once it is up.</summary>
public sealed class AdvertSdkStatus
{
    public AdvertSdkStatus(bool ready) { Ready = ready; }
    public bool Ready { get; }
}

/// <summary>A load request; the game only ever builds a plain one (no targeting, no extras).</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    /// <summary>A request with nothing added.</summary>
    public static AdRequest Plain() => new();
}

/// <summary>Why an advert did not load or show.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) { Message = message; }
    public string Message { get; }
}

/// <summary>The reward of a rewarded advert that was watched to the end.</summary>
public sealed class RewardEventArgs : EventArgs
{
    public RewardEventArgs(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

/// <summary>A full-screen advert shown between screens.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;

    string UnitId { get; }

    /// <summary>Starts loading; the outcome arrives later as an event.</summary>
    void LoadAd(AdRequest request);

    /// <summary>True once loading finished and until the advert is shown or destroyed.</summary>
    bool IsLoaded();

    void Show();

    /// <summary>Drops the advert (and takes it off the screen if it is showing).</summary>
    void Destroy();
}

/// <summary>A video advert that pays a reward when watched to the end.</summary>
public interface IRewardedAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<RewardEventArgs>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClosed;

    string UnitId { get; }

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}

/// <summary>No advert network: nothing ever loads, so every placement falls back to its "not ready" path.</summary>
public sealed class NoAdverts : IAdvertSdk
{
    public static readonly NoAdverts Instance = new();

    private NoAdverts() { }

    public void Initialize(Action<AdvertSdkStatus> onComplete) => onComplete(new AdvertSdkStatus(false));
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(unitId);
    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(unitId);

    private sealed class Interstitial(string unit) : IInterstitialAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdOpening { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }
        public string UnitId => unit;
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() { }
    }

    private sealed class Rewarded(string unit) : IRewardedAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdOpening { add { } remove { } }
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow { add { } remove { } }
        public event EventHandler<RewardEventArgs>? OnUserEarnedReward { add { } remove { } }
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }
        public string UnitId => unit;
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
    }
}
