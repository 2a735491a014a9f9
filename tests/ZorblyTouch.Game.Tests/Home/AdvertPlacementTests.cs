/*
 * Follows adverts on the home screen from request to payout, with FakeAdverts standing in for the
 * network. The nested Home builds a returning player's screen with 7 stars, and each test then
 * moves an advert through loading, opening, earning, closing or failing by hand. Events raised by
 * the fake reach the game only when the main loop next runs, so a frame has to pass between an
 * event and the check of its effect. Interstitials are tied to closing panels, while the rewarded
 * advert belongs to the extra gift panel and pays 20 stars.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Home;

public class AdvertPlacementTests
{
    private sealed class Home : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the fake exists by the time the
        /// services callback registers it.
        /// </summary>
        public readonly FakeAdverts Adverts = new();
        public readonly GameHarness H;
        public GameObject GiftTemplate => energyManageer.instance!.giftPrefab!;

        public Home(bool online = true)
        {
            H = new GameHarness(prepare: p =>
            {
                p.SetInt("isgameloadedfirst", 1);
                p.SetString("SFX", "ON");
                p.SetInt("starScore", 7);
                p.SetString("quitFlag", "false");
                GameHarness.GiftNotDue(p);
            }, services: e =>
            {
                // Config, advert network and connection state are set through the services
                // callback, ahead of the first frame, because that frame already sends the
                // requests.
                e.Services.Set(TestConfig.With());
                e.Services.Set<IAdvertSdk>(Adverts);
                e.Device.IsOnline = online;
            });
            H.Frames(1);
            H.Wait(0.8f);
        }

        public HomeScript Script => HomeScript.instance!;
        public int Stars => H.Prefs.GetInt("starScore", 0);
        public int Sounds(string clip) => H.Sounds().Count(s => s == clip);
        /// <summary>
        /// Spawned effects carry the template's own name, so the template itself is excluded by
        /// reference to leave only the copies.
        /// </summary>
        public int GiftEffects => H.Engine.ActiveScene!.rootObjects.Count(o => o.name == GiftTemplate.name && o != GiftTemplate);
        public string Message => Script.extraGiftPanel.GetChild(0).GetChild(5).GetComponent<Text>()!.text;
        public Button AdvertButton => Script.extraGiftPanel.GetChild(0).GetChild(4).GetComponent<Button>()!;

        public void OpenGiftPanel() { Script.extraGiftPanel.SetActive(true); H.Frames(1); }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void The_first_frame_requests_every_unit_in_order_when_online_and_none_when_offline()
    {
        // Home reads the scripts through static instances, so the online home is disposed before
        // the offline one is built.
        using (var home = new Home())
        {
            Assert.Equal(new[] { "unit-setting", "unit-level-close", "unit-style", "unit-game-over", "unit-level-select" },
                home.Adverts.Interstitials.Select(a => a.UnitId));
            Assert.All(home.Adverts.Interstitials, a => Assert.Equal(1, a.Loads));
            Assert.Equal("unit-gift", Assert.Single(home.Adverts.Rewarded).UnitId);
            Assert.Equal("app-android", home.Script.app_Id);
        }
        using (var home = new Home(online: false))
        {
            Assert.Empty(home.Adverts.Interstitials);
            Assert.Empty(home.Adverts.Rewarded);
        }
    }

    [Fact]
    public void Closing_settings_while_the_slot_still_loads_shows_nothing_and_loads_a_settings_close_unit()
    {
        using var home = new Home();
        home.Script.settingPanel.SetActive(true);
        // FinishLoading is never called here, so the advert in the slot is not ready. Closing the
        // panel must still work, and it puts a new request in the slot.
        home.Script.onClkOfCloseBtn();
        Assert.False(home.Script.settingPanel.activeSelf);
        Assert.All(home.Adverts.Interstitials, a => Assert.Equal(0, a.Shows));
        Assert.Equal("unit-setting", home.Adverts.Slot.UnitId);
        Assert.Same(home.Adverts.Slot, home.Script.interstitial);
    }

    [Fact]
    public void After_one_interstitial_closed_the_next_panel_close_shows_the_game_over_unit()
    {
        using var home = new Home();
        var first = home.Adverts.Slot;
        first.FinishLoading();
        home.H.Frames(1);
        home.Script.stylePanel.SetActive(true);
        home.Script.onClkOfCloseBtn();
        Assert.Equal(1, first.Shows);
        // Taken after the show and before the close, so skipping this many entries leaves only the
        // requests that the close causes.
        int before = home.Adverts.Interstitials.Count;

        first.Close();
        // Raised on the network's thread: nothing happens until the main loop takes it.
        Assert.Equal(before, home.Adverts.Interstitials.Count);
        home.H.Frames(1);
        // The order matters: the unit requested last is the one left in the slot, which is why the
        // next panel close shows the game-over unit although it is the level panel that closes.
        Assert.Equal(new[] { "unit-setting", "unit-style", "unit-level-close", "unit-level-select", "unit-game-over" },
            home.Adverts.Interstitials.Skip(before).Select(a => a.UnitId));

        var gameOver = home.Adverts.Slot;
        gameOver.FinishLoading();
        home.H.Frames(1);
        home.Script.levelPanel.SetActive(true);
        home.Script.onClkOfCloseBtn();
        Assert.Equal(1, gameOver.Shows);
        Assert.Equal("unit-game-over", gameOver.UnitId);
    }

    [Fact]
    public void The_slot_is_destroyed_with_the_home_screen()
    {
        using var home = new Home();
        // Held in a local because the slot must be inspected after its home screen is gone.
        var slot = home.Adverts.Slot;
        home.H.Engine.LoadScene("PlayScene");
        // Carries out the scene change at once, without stepping a frame.
        home.H.Engine.ApplyPendingSceneLoad();
        Assert.True(slot.Destroyed);
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_pays_exactly_20_stars_one_sound_and_one_gift_effect()
    {
        using var home = new Home();
        home.OpenGiftPanel();
        var ad = home.Adverts.RewardedSlot;
        ad.FinishLoading();
        home.H.Frames(1);
        // The handlers are attached only when the advert is shown.
        Assert.DoesNotContain("HandleRewardedAdLoaded event received", home.H.Log.Lines);

        // Two presses while the advert opens: the button is not clickable after the first.
        home.H.Click(home.AdvertButton.gameObject);
        // The first press has already made the button non-interactable, so this one must not lead
        // to a second show.
        home.H.Click(home.AdvertButton.gameObject);
        Assert.Equal(1, ad.Shows);
        Assert.Equal("ExtraGift", home.Script.currentVideoAdsType);

        ad.Open();
        ad.Earn();
        ad.Close();
        // Counted before the frame that handles the close, so the replacement advert shows up as
        // exactly one more.
        int loads = home.Adverts.Rewarded.Count;
        Assert.Equal(7, home.Stars);   // still on the network's thread's side
        home.H.Frames(1);
        // 7 stars at the start plus 20 for the advert make 27.
        Assert.Equal(27, home.Stars);
        Assert.Equal("27", home.Script.starBg.GetChild(1).GetComponent<Text>()!.text);
        Assert.Equal(1, home.Sounds("AUDIO/SPAWN"));
        Assert.Equal(1, home.GiftEffects);
        // A fresh advert loads after the close.
        Assert.Equal(loads + 1, home.Adverts.Rewarded.Count);

        // After 1.6 s the effect has removed itself, and the unchanged total rules out a second,
        // delayed payment.
        home.H.Wait(1.6f);
        Assert.Equal(0, home.GiftEffects);
        Assert.Equal(27, home.Stars);
    }

    /// <summary>
    /// The reward earned by one advert must not carry over to the next. The first is earned and
    /// takes the stars from 7 to 27; the second opens and closes without earning, so the total, the
    /// single sound and the cleared isAdshowed must all hold.
    /// </summary>
    [Fact]
    public void After_a_paid_advert_the_next_one_closed_early_pays_nothing()
    {
        using var home = new Home();
        home.OpenGiftPanel();
        var paid = home.Adverts.RewardedSlot;
        paid.FinishLoading();
        home.Script.showAdsOnExtraGift();
        paid.Open();
        paid.Earn();
        paid.Close();
        home.H.Frames(1);
        Assert.Equal(27, home.Stars);

        // Read again after the frame, because handling the close has put a fresh advert in the
        // slot.
        var next = home.Adverts.RewardedSlot;
        Assert.NotSame(paid, next);
        next.FinishLoading();
        home.Script.showAdsOnExtraGift();
        next.Open();
        next.Close();
        home.H.Frames(1);

        Assert.Equal(27, home.Stars);
        Assert.Equal(1, home.Sounds("AUDIO/SPAWN"));
        Assert.False(home.Script.isAdshowed);
    }

    [Fact]
    public void A_rewarded_advert_closed_early_pays_nothing_and_a_failure_to_show_gives_the_button_back()
    {
        using var home = new Home();
        home.OpenGiftPanel();
        var ad = home.Adverts.RewardedSlot;
        ad.FinishLoading();
        home.Script.showAdsOnExtraGift();
        // Closed without Earn: the close alone must not pay.
        ad.Close();
        home.H.Frames(1);
        Assert.Equal(7, home.Stars);
        Assert.Equal(0, home.Sounds("AUDIO/SPAWN"));
        Assert.Equal(0, home.GiftEffects);

        var next = home.Adverts.RewardedSlot;
        Assert.NotSame(ad, next);
        next.FinishLoading();
        home.Script.showAdsOnExtraGift();
        Assert.False(home.AdvertButton.interactable);
        // Showing disabled the button, and a failed show brings no close event in this test, so
        // the failure handler has to enable it again or the player could not retry.
        next.FailToShow();
        home.H.Frames(1);
        Assert.True(home.AdvertButton.interactable);
    }

    [Theory]
    [InlineData(false, "NO INTERNET CONNECTION!")]
    [InlineData(true, "ADS NOT AVAILABLE,\nPLEASE TRY AGAIN.")]
    public void Pressing_the_advert_button_without_an_advert_shows_its_message_for_1_5_s_and_loads_one(bool online, string message)
    {
        using var home = new Home();
        home.OpenGiftPanel();
        // Switched only after the home has started online, so both cases begin with a rewarded
        // advert requested but still loading. The connection then decides the message alone: a new
        // load is requested even when offline.
        home.H.Engine.Device.IsOnline = online;
        int loads = home.Adverts.Rewarded.Count;
        home.Script.showAdsOnExtraGift();
        Assert.Equal(message, home.Message);
        Assert.Equal(loads + 1, home.Adverts.Rewarded.Count);
        Assert.All(home.Adverts.Rewarded, a => Assert.Equal(0, a.Shows));
        // 1.45 s and then 1.55 s bracket the 1.5 s for which the message stays.
        home.H.Wait(1.45f);
        Assert.Equal(message, home.Message);
        home.H.Wait(0.1f);
        Assert.Equal("", home.Message);
    }

    [Fact]
    public void A_rewarded_close_before_any_rewarded_show_is_the_wrong_kind()
    {
        using var home = new Home();
        // Calls the handler directly. No advert has been shown, so currentVideoAdsType has not
        // been set to ExtraGift, and the close must fall through to the log line without paying.
        home.Script.HandleRewardedAdClosed(null, EventArgs.Empty);
        Assert.Contains("Incorrect Ads Type", home.H.Log.Lines);
        Assert.Equal(7, home.Stars);
    }
}
