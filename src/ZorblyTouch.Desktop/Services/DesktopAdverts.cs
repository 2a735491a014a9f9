using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.Desktop.Services;

/// <summary>How long the desktop adverts take.</summary>
public sealed record AdvertTimings(TimeSpan LoadTime, float CloseDelay, float RewardTime)
{
    /// <summary>Loading takes a moment of real time; the close button and the countdown follow the game's frames.</summary>
    public static readonly AdvertTimings Default = new(TimeSpan.FromMilliseconds(300), 2f, 5f);
}

/// <summary>
/// The desktop's advert network: adverts load on a worker (failing without a connection or for an
/// empty unit) and show as full-window layers over the game; every event is raised on a worker
/// thread, in order. Each advert shown goes into the device's record of adverts.
/// </summary>
public sealed class DesktopAdverts : IAdvertSdk
{
    internal const string InterstitialKind = "interstitial", RewardedKind = "rewarded";

    private readonly GameEngine _engine;
    private readonly ServiceWorkers _workers;
    private int _interstitialsShown;

    public DesktopAdverts(GameEngine engine, ServiceWorkers workers, AdvertTimings timings)
    {
        _engine = engine;
        _workers = workers;
        Timings = timings;
    }

    public AdvertTimings Timings { get; }

    public void Initialize(Action<AdvertSdkStatus> onComplete) => _workers.Raise(() => onComplete(new AdvertSdkStatus(true)));

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);

    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(this, unitId);

    /// <summary>What every advert shares: loading, the record of its showing, its layer.</summary>
    private abstract class Advert
    {
        protected readonly DesktopAdverts Network;
        private int _loads;
        private volatile bool _loaded;
        protected AdvertLayer? Layer;
        protected AdvertRecord? Record;

        protected Advert(DesktopAdverts network, string unit)
        {
            Network = network;
            UnitId = unit;
        }

        public string UnitId { get; }

        // The events both kinds raise; each kind's interface takes them from here.
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;

        public bool IsLoaded() => _loaded;

        private void RaiseLoaded() => Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        private void RaiseFailedToLoad(string why) => Raise(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(why)));
        private void RaiseClosed() => Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        protected void RaiseOpening() => Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty));

        public void LoadAd(AdRequest request)
        {
            _loaded = false;
            int load = ++_loads;
            // Whether there is a connection is asked now, on the main loop, so a script decides it.
            bool online = Network._engine.Device.IsOnline;
            var delay = Network.Timings.LoadTime;
            Network._workers.Run(async () =>
            {
                if (online && delay > TimeSpan.Zero) await System.Threading.Tasks.Task.Delay(delay).ConfigureAwait(false);
                string? why = !online ? "no internet connection" : string.IsNullOrWhiteSpace(UnitId) ? "no advert unit is configured" : null;
                // A newer load, a showing or a destruction has taken over this advert meanwhile.
                if (Volatile.Read(ref _loads) != load) return;
                if (why == null)
                {
                    _loaded = true;
                    RaiseLoaded();
                }
                else RaiseFailedToLoad(why);
            });
        }

        /// <summary>Puts the advert on screen; false (and a record saying so) when it is not ready.</summary>
        protected bool Open(string kind)
        {
            var device = Network._engine.Device;
            Record = device.RecordAdvert(kind, UnitId);
            if (!_loaded || Network._engine.ActiveScene == null)
            {
                Record.Outcome = "failed to show";
                return false;
            }
            // Shown once: the next showing needs a fresh load.
            _loaded = false;
            Interlocked.Increment(ref _loads);
            Layer = kind == InterstitialKind
                ? AdvertLayer.Interstitial(Network._engine, Network.Timings.CloseDelay, Network._interstitialsShown++, OnLayerClosed)
                : AdvertLayer.Rewarded(Network._engine, Network.Timings.RewardTime, OnRewardEarned, OnLayerClosed);
            Layer.Open();
            return true;
        }

        protected virtual void OnRewardEarned() { }

        private void OnLayerClosed(bool rewarded)
        {
            bool clicked = Layer?.Clicked == true;
            Layer = null;
            if (Record != null) Record.Outcome = rewarded ? "rewarded" : clicked ? "clicked" : "closed";
            RaiseClosed();
        }

        protected void Raise(Action raise) => Network._workers.Raise(raise);

        /// <summary>Drops the advert; one on screen goes away without a word.</summary>
        public void Destroy()
        {
            _loaded = false;
            Interlocked.Increment(ref _loads);
            var layer = Layer;
            Layer = null;
            if (layer == null) return;
            if (Record != null) Record.Outcome = "destroyed";
            layer.Dismiss();
        }
    }

    private sealed class Interstitial(DesktopAdverts network, string unit) : Advert(network, unit), IInterstitialAd
    {
        public void Show()
        {
            if (Open(InterstitialKind)) RaiseOpening();
        }
    }

    private sealed class Rewarded(DesktopAdverts network, string unit) : Advert(network, unit), IRewardedAd
    {
        public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
        public event EventHandler<RewardEventArgs>? OnUserEarnedReward;

        protected override void OnRewardEarned() => Raise(() => OnUserEarnedReward?.Invoke(this, new RewardEventArgs("Reward", 1)));

        public void Show()
        {
            if (Open(RewardedKind)) RaiseOpening();
            else Raise(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("the advert is not loaded")));
        }
    }
}
