using System.Buffers.Binary;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Home;

public class ServiceHookTests
{
    /// <summary>
    /// One set of fakes per test, so counters start at zero. The test keeps the reference and the
    /// engine gets the same objects, which is how calls made by the home screen become visible
    /// here.
    /// </summary>
    private sealed class Fakes
    {
        public readonly FakeLeaderboard Leaderboard = new();
        public readonly FakePush Push = new();
        public readonly FakeShareSheet Sheet = new();
        public readonly FakeScreen Screen = new(54, 96);
        /// <summary>
        /// Read when Home runs, so it has to be set before that. Left null, the host has no cache
        /// folder and a share cannot write its picture.
        /// </summary>
        public string? CacheFolder;

        /// <summary>
        /// Seeds a returning player whose last score is 12; the share test relies on that number
        /// being on the logo before the click. The services are registered in the harness's own
        /// callback so that they are in place when the home screen looks for them.
        /// </summary>
        public GameHarness Home(int best = 0) => new(prepare: p =>
        {
            p.SetInt("isgameloadedfirst", 1);
            p.SetInt("bestScore", best);
            p.SetString("quitFlag", "false");
            p.SetInt("currentScore", 12);
            p.SetString("SFX", "ON");
            GameHarness.GiftNotDue(p);
        }, services: e =>
        {
            e.Services.Set(TestConfig.With());
            e.Services.Set<ILeaderboardService>(Leaderboard);
            e.Services.Set<IPushMessaging>(Push);
            e.Services.Set<IShareSheet>(Sheet);
            e.Services.Set<IScreenCapture>(Screen);
            e.Device.CacheFolder = CacheFolder;
        });
    }

    /// <summary>
    /// LoadScene only requests the change and ApplyPendingSceneLoad carries it out. The frame after
    /// it lets the new home screen run its start-up, without which nothing would be submitted or
    /// subscribed again.
    /// </summary>
    private static void Reload(GameHarness h)
    {
        h.Engine.LoadScene("HomeScene");
        h.Engine.ApplyPendingSceneLoad();
        h.Frames(1);
    }

    [Fact]
    public void The_leaderboard_starts_once_per_run_and_gets_the_best_score_on_every_home_load()
    {
        var f = new Fakes();
        using var h = f.Home(best: 345);
        h.Frames(1);
        Reload(h);
        h.Prefs.SetInt("bestScore", 400);
        Reload(h);
        // Three home loads ask for a start, but only the first takes effect. The scores still go
        // out three times, and the third carries the 400 stored just before that load.
        Assert.Equal(3, f.Leaderboard.Starts);
        Assert.Equal(1, f.Leaderboard.EffectiveStarts);
        Assert.Equal(new[] { ("HighScore", 345L), ("HighScore", 345L), ("HighScore", 400L) }, f.Leaderboard.Submitted);
    }

    [Fact]
    public void Pausing_on_the_home_screen_sets_the_started_once_flag()
    {
        var f = new Fakes();
        f.Leaderboard.StartedOnce = false;
        using var h = f.Home();
        h.Frames(1);
        // Cleared again after the home screen has had its first frame, so only the pause can
        // account for the flag being true below.
        f.Leaderboard.StartedOnce = false;
        h.Engine.SetPaused(true);
        Assert.True(f.Leaderboard.StartedOnce);
    }

    [Fact]
    public void The_initialise_complete_handler_unregisters_itself()
    {
        var f = new Fakes();
        using var h = f.Home();
        h.Frames(1);
        Assert.Equal(1, f.Leaderboard.InitializeListeners);
        // The handler removes itself while the event is being raised, so the listener count drops
        // from 1 to 0 with no scene change.
        f.Leaderboard.RaiseInitialized();
        Assert.Equal(0, f.Leaderboard.InitializeListeners);
    }

    [Fact]
    public void Push_handlers_log_without_the_token_and_belong_to_the_live_home_screen_only()
    {
        var f = new Fakes();
        using var h = f.Home();
        h.Frames(1);
        Assert.Equal(2, f.Push.Listeners);
        f.Push.Token("secret-token-123");
        f.Push.Message("news-sender");
        // This matches a whole log line, so the line must end right after the colon and space. The
        // next check searches inside each line, which would catch the token logged elsewhere.
        Assert.Contains("Received Registration Token: ", h.Log.Lines);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("secret-token-123"));
        Assert.Contains("Received a new message from: news-sender", h.Log.Lines);

        Reload(h);
        // Still 2 and not 4: the screen that was replaced took its two handlers away. A leftover
        // handler would also log the next message twice.
        Assert.Equal(2, f.Push.Listeners);
        f.Push.Message("again");
        Assert.Single(h.Log.Lines, l => l == "Received a new message from: again");
    }

    [Fact]
    public void The_leaderboard_button_opens_the_overlay_signing_in_first_when_needed()
    {
        var f = new Fakes();
        using var h = f.Home();
        h.Frames(1);
        h.Wait(0.8f);
        var button = h.Engine.Find("LeaderboardBtn")!;
        // Clicks already heard are taken as a baseline, so the final check counts just the two
        // made here.
        int clicks = h.Sounds().Count(s => s == "AUDIO/BUTTONCLICK");

        h.Click(button);
        Assert.Equal(1, f.Leaderboard.SignIns);
        Assert.Equal(0, f.Leaderboard.Overlays);
        f.Leaderboard.RaiseSignedIn(true);
        // Raising the event only records the answer; the overlay opens on the next frame, and the
        // test must step one before it looks.
        Assert.Equal(0, f.Leaderboard.Overlays);   // heard on the main loop
        h.Frames(1);
        Assert.Equal(1, f.Leaderboard.Overlays);

        // Signed in by now, so this click opens the overlay directly and the sign-in count stays
        // at 1.
        h.Click(button);
        Assert.Equal(2, f.Leaderboard.Overlays);
        Assert.Equal(1, f.Leaderboard.SignIns);
        // A later sign-in change is no longer listened to.
        f.Leaderboard.RaiseSignedIn(true);
        h.Frames(1);
        Assert.Equal(2, f.Leaderboard.Overlays);
        Assert.Equal(clicks + 2, h.Sounds().Count(s => s == "AUDIO/BUTTONCLICK"));
    }

    [Fact]
    public void A_refused_sign_in_opens_nothing()
    {
        var f = new Fakes();
        using var h = f.Home();
        h.Frames(1);
        h.Wait(0.8f);
        h.Click(h.Engine.Find("LeaderboardBtn")!);
        // A refusal is also handled a frame later, so the frame below is needed before zero
        // overlays means anything.
        f.Leaderboard.RaiseSignedIn(false);
        h.Frames(1);
        Assert.Equal(0, f.Leaderboard.Overlays);
    }

    [Fact]
    public void The_share_text_is_nine_lines_with_both_store_pages()
    {
        var lines = ShareOnSocialMedia.ShareText().Split('\n');
        Assert.Equal(new[]
        {
            "It's an amazing Game. ", "Let's play Zorbly Touch", "Download it now", "",
            "Android :", ResourceManager.android_rate_URL, "", "IPhone :", ResourceManager.iOS_rate_URL,
        }, lines);
        // A trailing newline would add a tenth, empty entry to the split.
        Assert.False(ShareOnSocialMedia.ShareText().EndsWith('\n'));
    }

    [Fact]
    public void A_share_dresses_the_home_screen_then_writes_an_RGB_picture_to_the_cache_and_opens_the_sheet()
    {
        var cache = Path.Combine(Path.GetTempPath(), "zorbly-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            var f = new Fakes { CacheFolder = cache };
            using var h = f.Home();
            h.Frames(1);
            h.Wait(0.8f);
            var logo = HomeScript.instance!.logoText;
            Assert.Equal("12", logo.GetChild(0).GetComponent<Text>()!.text);

            // The logo and top bar change at once on the click, while the capture comes later, so
            // the picture shows the dressed screen.
            h.Click(h.Engine.Find("shareButton")!);
            Assert.Equal("ZORBLY", logo.GetChild(0).GetComponent<Text>()!.text);
            Assert.Equal("TOUCH", logo.GetChild(1).GetComponent<Text>()!.text);
            Assert.False(h.Engine.Find("TopPanel")!.GetChild(0).activeSelf);
            // Brackets the delay: nothing is shared 0.9 s after the click, and the share has
            // happened by 1.1 s.
            h.Wait(0.9f);
            Assert.Empty(f.Sheet.Shares);
            h.Wait(0.2f);

            var share = Assert.Single(f.Sheet.Shares);
            Assert.Equal(Path.Combine(cache, "sharedimg.png"), share.FilePath);
            Assert.Equal("Skellwin", share.Subject);
            Assert.Equal(ShareOnSocialMedia.ShareText(), share.Text);
            Assert.Contains("take screenshot and send message", h.Log.Lines);

            var png = File.ReadAllBytes(share.FilePath);
            // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, so the width is at offset 16 and the height at 20, both big-endian.
            // They must equal the fake screen's 54 by 96.
            Assert.Equal(54, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(96, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            Assert.Equal(8, png[24]);   // bits a sample
            Assert.Equal(2, png[25]);   // RGB, no alpha
            // Unix file modes do not exist on Windows. Elsewhere the folder must be open to its
            // owner only.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(cache));

            // A second share writes the same file anew.
            File.WriteAllBytes(share.FilePath, [1, 2, 3]);
            // The three junk bytes must be replaced entirely; the screen is the same, so the new
            // file equals the first byte for byte.
            h.Click(h.Engine.Find("shareButton")!);
            h.Wait(1.1f);
            Assert.Equal(2, f.Sheet.Shares.Count);
            Assert.Equal(png, File.ReadAllBytes(share.FilePath));
        }
        finally
        {
            if (Directory.Exists(cache)) Directory.Delete(cache, true);
        }
    }

    [Fact]
    public void Without_a_cache_folder_a_share_ends_with_a_log_line()
    {
        var f = new Fakes { CacheFolder = null };
        using var h = f.Home();
        h.Frames(1);
        // Called directly, without a click. The share fails for want of a folder, yet the home
        // screen's tap area must end up enabled or the player could not start a run.
        HomeScript.instance!.onClkOfShareBtn();
        h.Wait(1.1f);
        Assert.Empty(f.Sheet.Shares);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("share: this host has no cache folder"));
        Assert.True(HomeScript.instance!.GetComponent<BoxCollider2D>()!.enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_share_hides_the_top_bar_s_shade_before_the_capture_on_the_home_screen_only(bool onHome)
    {
        var cache = Path.Combine(Path.GetTempPath(), "zorbly-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            var f = new Fakes { CacheFolder = cache };
            // The instance is static and could still be one from another test. Clearing it means
            // the call below reaches the component made for this harness.
            ShareOnSocialMedia.instance = null;
            using var h = onHome ? f.Home() : new GameHarness(scene: GameSetup.PlayScene, services: e =>
            {
                e.Services.Set<IShareSheet>(f.Sheet);
                e.Services.Set<IScreenCapture>(f.Screen);
                e.Device.CacheFolder = cache;
            });
            // The play scene has neither a top bar nor a sharer for this test to use, so both are
            // built by hand before the first frame.
            if (!onHome)
            {
                // Another scene with a bar of the same name, and a share component of its own.
                var scene = h.Engine.ActiveScene!;
                scene.CreateObject("Shade", scene.CreateObject("TopPanel"));
                scene.CreateObject("Sharer").AddComponent<ShareOnSocialMedia>();
            }
            h.Frames(1);
            var shade = h.Engine.Find("TopPanel")!.GetChild(0);
            shade.SetActive(true);
            // Stays null if no picture is taken, which fails the comparison below in both cases.
            // The callback samples the shade at the moment the screen is read.
            bool? shownInPicture = null;
            f.Screen.Reading = () => shownInPicture = shade.activeSelf;

            // This entry point skips the one-second wait of the home screen's button, so a single
            // frame is enough for the capture and the share.
            ShareOnSocialMedia.instance!.OnShareButtonClick();
            h.Frames(1);

            Assert.Equal(!onHome, shownInPicture);
            Assert.Single(f.Sheet.Shares);
            // Hidden after the sheet opens, wherever it was.
            Assert.False(shade.activeSelf);
        }
        finally
        {
            if (Directory.Exists(cache)) Directory.Delete(cache, true);
        }
    }

    [Fact]
    public void The_share_switches_the_home_screen_s_tap_area_back_on_when_it_takes_the_picture()
    {
        var f = new Fakes();
        using var h = f.Home();
        h.Frames(1);
        h.Wait(0.8f);
        var tapArea = HomeScript.instance!.GetComponent<BoxCollider2D>()!;
        // Switched off by hand so that turning it on again can be seen. It stays off through the
        // wait and comes back between 0.9 and 1.1 s, even though no cache folder is set here.
        tapArea.enabled = false;

        h.Click(h.Engine.Find("shareButton")!);
        h.Wait(0.9f);
        Assert.False(tapArea.enabled);
        h.Wait(0.2f);
        Assert.True(tapArea.enabled);
    }

    private sealed class FakeSdk(DependencyStatus status) : IServicesSdk
    {
        /// <summary>
        /// Counts reads of DefaultApp, the sign that the crash reporter was started. The check
        /// finishes on a pool thread, so the count is changed and read with thread-aware calls.
        /// </summary>
        public int AppAsked;
        public System.Threading.Tasks.Task<DependencyStatus> CheckAndFixDependenciesAsync() => System.Threading.Tasks.Task.Run(() => status);
        public object DefaultApp { get { Interlocked.Increment(ref AppAsked); return this; } }
    }

    [Theory]
    [InlineData(DependencyStatus.Available, 1)]
    [InlineData(DependencyStatus.UnavailableMissing, 0)]
    public void The_crash_reporter_starts_only_when_every_dependency_is_there(DependencyStatus status, int started)
    {
        var sdk = new FakeSdk(status);
        using var h = new GameHarness(services: e => e.Services.Set<IServicesSdk>(sdk));
        h.Frames(1);
        // Returns at the first read when the dependencies are available. In the missing case it
        // runs out the full two seconds, giving a wrong start time to show up before zero is
        // asserted.
        SpinWait.SpinUntil(() => Volatile.Read(ref sdk.AppAsked) > 0, TimeSpan.FromSeconds(2));
        Assert.Equal(started, Volatile.Read(ref sdk.AppAsked));
    }
}
