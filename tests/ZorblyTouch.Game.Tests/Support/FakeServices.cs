/*
 * Stands in for the outside services the game talks to, so that a test decides when each one
 * answers and can count what was asked of it. Calls from the game are mostly just recorded in
 * counters and lists; the test then calls methods such as FinishLoading, Answer or RaiseSignedIn
 * to send the reply. Replies and events go through FakeAdverts.OffThread, which runs the handlers
 * on another thread and returns once they are done. The configuration built here supplies matching
 * advert unit names and addresses.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests;

/// <summary>Build values for a test: every advert unit named after its placement, and the given database address.</summary>
public static class TestConfig
{
    public static GameConfig With(string databaseUrl = "")
    {
        var values = new Dictionary<string, string>
        {
            ["ZORBLY_ANDROID_RATE_URL"] = "https://store.test/android",
            ["ZORBLY_IOS_RATE_URL"] = "https://store.test/ios",
            ["ZORBLY_ADS_ANDROID_APP_ID"] = "app-android",
            ["ZORBLY_ADS_IOS_APP_ID"] = "app-ios",
            ["ZORBLY_ADS_SETTING_CLOSE_INTERSTITIAL_ID"] = "unit-setting",
            ["ZORBLY_ADS_STYLE_CLOSE_INTERSTITIAL_ID"] = "unit-style",
            ["ZORBLY_ADS_LEVEL_CLOSE_INTERSTITIAL_ID"] = "unit-level-close",
            ["ZORBLY_ADS_LEVEL_SELECT_INTERSTITIAL_ID"] = "unit-level-select",
            ["ZORBLY_ADS_GAME_OVER_INTERSTITIAL_ID"] = "unit-game-over",
            ["ZORBLY_ADS_EXTRA_GIFT_REWARDED_ID"] = "unit-gift",
            ["ZORBLY_DATABASE_URL"] = databaseUrl,
        };
        // The new GUID names a folder that does not exist, so no settings file on the machine can
        // affect a test. A key missing from the dictionary is looked up as null.
        return GameConfig.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), GameConfig.FileName),
            k => values.GetValueOrDefault(k));
    }
}

/// <summary>
/// An advert network whose adverts load only when the test says so and raise their events on a
/// thread of their own, as a real network may.
/// </summary>
public sealed class FakeAdverts : IAdvertSdk
{
    /// <summary>
    /// Adverts stay listed in creation order, even after Destroy, so a test can still inspect
    /// replaced ones.
    /// </summary>
    public readonly List<FakeInterstitial> Interstitials = new();
    public readonly List<FakeRewarded> Rewarded = new();

    /// <summary>
    /// The callback has finished by the time this returns, though it ran on a different thread from
    /// the caller's.
    /// </summary>
    public void Initialize(Action<AdvertSdkStatus> onComplete) => OffThread(() => onComplete(new AdvertSdkStatus(true)));

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new FakeInterstitial(unitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        var ad = new FakeRewarded(unitId);
        Rewarded.Add(ad);
        return ad;
    }

    /// <summary>Runs <paramref name="raise"/> on another thread and waits for it.</summary>
    public static void OffThread(Action raise)
    {
        // Join lets a test assert right after raising an event. A handler that waits for the
        // calling thread would hang here, and an exception in a handler is not passed to the
        // caller but ends the process as unhandled.
        var t = new Thread(() => raise());
        t.Start();
        t.Join();
    }

    /// <summary>
    /// The newest interstitial: after two creations this is the second. It throws if none has been
    /// created yet.
    /// </summary>
    public FakeInterstitial Slot => Interstitials[^1];
    public FakeRewarded RewardedSlot => Rewarded[^1];
}

/// <summary>
/// Loading and showing only count calls here; no event follows until the test raises it. A normal
/// round is LoadAd from the game, FinishLoading from the test, Show from the game, then Open and
/// Close from the test.
/// </summary>
public sealed class FakeInterstitial(string unit) : IInterstitialAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public string UnitId => unit;
    public bool Loaded, Destroyed;
    public int Loads, Shows;

    public void LoadAd(AdRequest request) => Loads++;
    public bool IsLoaded() => Loaded;
    /// <summary>
    /// Showing uses the advert up: IsLoaded is false until FinishLoading is called again.
    /// </summary>
    public void Show() { Shows++; Loaded = false; }
    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Loaded is set before the event, so a handler that asks IsLoaded already gets true.
    /// </summary>
    public void FinishLoading() { Loaded = true; FakeAdverts.OffThread(() => OnAdLoaded?.Invoke(this, EventArgs.Empty)); }
    public void Close() => FakeAdverts.OffThread(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    public void FailToLoad() => FakeAdverts.OffThread(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("test")));
    public void Open() => FakeAdverts.OffThread(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
}

/// <summary>
/// Works like the interstitial, but the reward is an event apart from closing. A test can thus
/// close without Earn to play a viewer who gave up, or raise the two in either order.
/// </summary>
public sealed class FakeRewarded(string unit) : IRewardedAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<RewardEventArgs>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public string UnitId => unit;
    public bool Loaded;
    public int Loads, Shows;

    public void LoadAd(AdRequest request) => Loads++;
    public bool IsLoaded() => Loaded;
    public void Show() { Shows++; Loaded = false; }

    public void Earn() => FakeAdverts.OffThread(() => OnUserEarnedReward?.Invoke(this, new RewardEventArgs("Reward", 1)));
    public void Close() => FakeAdverts.OffThread(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    /// <summary>
    /// Show has already cleared Loaded by this point, and this does not restore it.
    /// </summary>
    public void FailToShow() => FakeAdverts.OffThread(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("test")));
    public void FinishLoading() { Loaded = true; FakeAdverts.OffThread(() => OnAdLoaded?.Invoke(this, EventArgs.Empty)); }
    public void FailToLoad() => FakeAdverts.OffThread(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs("test")));
    public void Open() => FakeAdverts.OffThread(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
}

/// <summary>A remote database whose reads wait until the test answers them, on a thread of their own.</summary>
public sealed class FakeRecordReader : IRemoteRecordReader
{
    /// <summary>
    /// Callbacks of unanswered reads, oldest first; a concurrent queue because reads may be started
    /// away from the test's thread.
    /// </summary>
    private readonly ConcurrentQueue<Action<RemoteRead>> _pending = new();
    public int Started;

    /// <summary>An answer for every read at once (null: reads wait for <see cref="Answer"/>).</summary>
    public Func<RemoteRead>? AutoAnswer;

    /// <summary>
    /// The address, path and cancellation token are ignored, so a cancelled read stays queued until
    /// it is answered.
    /// </summary>
    public void ReadOnce(string address, string path, Action<RemoteRead> done, CancellationToken cancel)
    {
        Interlocked.Increment(ref Started);
        // The automatic answer is made on the caller's thread and only its delivery moves to
        // another; done has run before ReadOnce returns.
        if (AutoAnswer is { } answer) { var read = answer(); FakeAdverts.OffThread(() => done(read)); }
        else _pending.Enqueue(done);
    }

    public int Pending => _pending.Count;

    public void Answer(RemoteRead read)
    {
        // Answers the oldest waiting read, and fails the test at once if there is none.
        Assert.True(_pending.TryDequeue(out var done), "no read is waiting");
        FakeAdverts.OffThread(() => done(read));
    }

    /// <summary>
    /// The versions go into the JSON unquoted, so "3" becomes a number and a text version must
    /// bring its own quotes. The messages are placed inside quotes and must not contain unescaped
    /// ones. The iOS versions fall back to the Android ones: Record("3", "5", iosMin: "4") gives
    /// Android 3 and 5, iOS 4 and 5.
    /// </summary>
    public static RemoteRead Record(string min, string current, string hard = "Update now", string soft = "A new version", string? iosMin = null, string? iosCurrent = null) =>
        RemoteRead.Succeeded(JsonNode.Parse($$"""
            { "Android": { "MinVersion": {{min}}, "CurrentVersion": {{current}}, "HardMessage": "{{hard}}", "SoftMessage": "{{soft}}" },
              "iOS": { "MinVersion": {{iosMin ?? min}}, "CurrentVersion": {{iosCurrent ?? current}}, "HardMessage": "iOS {{hard}}", "SoftMessage": "iOS {{soft}}" } }
            """));
}

/// <summary>A leaderboard that records what the game asks of it.</summary>
public sealed class FakeLeaderboard : ILeaderboardService
{
    public event Action? InitializeComplete;
    public event Action? SignedInChanged;
    public readonly List<(string board, long score)> Submitted = new();
    public int Starts, EffectiveStarts, Overlays, SignIns;
    public bool StartedOnce { get; set; }
    public bool IsSignedIn { get; set; }

    /// <summary>
    /// Starts counts every call and EffectiveStarts only those that found StartedOnce false, so two
    /// calls on a new fake give 2 and 1. InitializeComplete is not raised here; that is left to
    /// RaiseInitialized.
    /// </summary>
    public void Start(bool cloudSaving, bool autoSignIn, bool autoCloudLoad)
    {
        Starts++;
        if (StartedOnce) return;
        StartedOnce = true;
        EffectiveStarts++;
    }

    public void SignIn() => SignIns++;
    /// <summary>
    /// The score is recorded but done is never called.
    /// </summary>
    public void SubmitScore(string leaderboard, long score, Action<bool>? done) => Submitted.Add((leaderboard, score));
    public void ShowAllLeaderboards() => Overlays++;

    /// <summary>
    /// Lets a test see whether handlers were added twice or left behind; an event without handlers
    /// is null and counts as 0.
    /// </summary>
    public int InitializeListeners => InitializeComplete?.GetInvocationList().Length ?? 0;
    public void RaiseInitialized() => FakeAdverts.OffThread(() => InitializeComplete?.Invoke());
    /// <summary>
    /// The state changes before the event, so handlers read the new value.
    /// </summary>
    public void RaiseSignedIn(bool signedIn) { IsSignedIn = signedIn; FakeAdverts.OffThread(() => SignedInChanged?.Invoke()); }
}

public sealed class FakePush : IPushMessaging
{
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>
    /// Sums both events, so one object listening to each of them counts as 2.
    /// </summary>
    public int Listeners => (TokenReceived?.GetInvocationList().Length ?? 0) + (MessageReceived?.GetInvocationList().Length ?? 0);
    public void Token(string token) => FakeAdverts.OffThread(() => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));
    public void Message(string from) => FakeAdverts.OffThread(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(new PushMessage(from))));
}

public sealed class FakeShareSheet : IShareSheet
{
    public readonly List<ShareRequest> Shares = new();
    public void Share(ShareRequest request) => Shares.Add(request);
}

/// <summary>A screen of one colour.</summary>
public sealed class FakeScreen(int width, int height) : IScreenCapture
{
    public int Reads;

    /// <summary>Runs as the screen is read: a look at the scene as it is captured.</summary>
    public Action? Reading;

    public RgbImage? ReadScreen(out string? why)
    {
        why = null;
        Reads++;
        // Runs on the caller's thread before the image is built, so it sees the scene in the state
        // it has during the capture.
        Reading?.Invoke();
        var pixels = new byte[width * height * 3];
        // Three bytes per pixel, hence the step of 3: a 2 by 1 screen gives 10, 200, 30, 10, 200,
        // 30.
        for (int i = 0; i < pixels.Length; i += 3) { pixels[i] = 10; pixels[i + 1] = 200; pixels[i + 2] = 30; }
        return new RgbImage(width, height, pixels);
    }
}
