using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Economy;

public class ExtraGiftTests
{
    private static readonly DateTime Clock = GameHarness.DefaultClock;

    /// <summary>A returning player's home screen, the economy seeded by <paramref name="seed"/> after the quiet defaults.</summary>
    internal static GameHarness Home(Action<PreferenceStore>? seed = null, Action<GameHarness>? scene = null)
    {
        var h = new GameHarness(prepare: p =>
        {
            p.SetInt("isgameloadedfirst", 1);
            p.SetString("SFX", "ON");
            GameHarness.GiftNotDue(p);
            seed?.Invoke(p);
        });
        scene?.Invoke(h);
        return h;
    }

    /// <summary>A moment as earlier versions stored it: the current culture's general text (still read).</summary>
    internal static string At(DateTime moment) => moment.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>Sets the wall clock so that the first frame, one frame time later, reads <paramref name="moment"/>.</summary>
    internal static void FirstFrameAt(GameHarness h, DateTime moment) =>
        h.Engine.Device.SetClock(moment.AddTicks(-(long)Math.Round(GameHarness.Dt * (double)TimeSpan.TicksPerSecond)));

    private static energyManageer Gift(GameHarness h) => h.Engine.FindObjectOfType<energyManageer>()!;
    private static GameObject Panel(GameHarness h) => h.Engine.FindObjectOfType<HomeScript>()!.extraGiftPanel!;
    private static GameObject Collect(GameHarness h) => Panel(h).GetChild(0).GetChild(2);
    private static GameObject Advert(GameHarness h) => Panel(h).GetChild(0).GetChild(4);
    private static string TimerText(GameHarness h) => Gift(h).textTimer!.text;

    [Fact]
    public void A_first_launch_waits_30_s_pays_its_first_gift_at_once_and_pops_the_panel_up()
    {
        // A day counter left from an earlier install, below a maximum that keeps the day running.
        using var h = new GameHarness(prepare: p => p.SetInt("DayEnd", 5));
        h.Engine.FindObjectOfType<BackgroundTimer>()!.maxDay = 10;
        h.Frames(1);
        var gift = Gift(h);
        // The extra gift loaded before the first launch was marked done, the daily timer before its day end was called.
        Assert.Equal(30, gift.DurationInSecond);
        Assert.Equal(30, h.Prefs.GetInt("IncreseTimerValue", -1));
        Assert.Equal(4, h.Prefs.GetInt("DayEnd", -1));
        Assert.Equal("NEXT GIFT\nIN\n00:00:00", TimerText(h));
        Assert.False(Panel(h).activeSelf);

        h.Frames(1);
        Assert.Equal(1, gift.totalEnergy);
        Assert.Equal(1, h.Prefs.GetInt("ExtraGift", -1));
        Assert.True(Panel(h).activeSelf);
        Assert.Equal("YOUR GIFT\nIS READY", TimerText(h));
        Assert.True(Collect(h).activeSelf);
        Assert.False(Advert(h).activeSelf);
        Assert.DoesNotContain("AUDIO/PANEL", h.Sounds());
        h.Wait(0.2f);
        Assert.Equal(1, h.Sounds().Count(s => s == "AUDIO/PANEL"));
    }

    [Theory]
    [InlineData(false)] // a script's clock, moving with game time
    [InlineData(true)]  // the machine's clock, as in the interactive window, moved on whenever it is read
    public void A_first_launch_shows_the_same_screen_on_either_clock(bool machine)
    {
        int asked = 0;
        using var h = new GameHarness(machineClock: machine ? () => GameHarness.DefaultClock.AddMilliseconds(++asked) : null);
        h.Frames(1);
        Assert.False(Panel(h).activeSelf);
        h.Frames(1);
        Assert.True(Panel(h).activeSelf);
        Assert.Equal("YOUR GIFT\nIS READY", TimerText(h));
        Assert.Equal(30, Gift(h).DurationInSecond);
        h.Wait(0.2f);
        Assert.Equal(1, h.Sounds().Count(s => s == "AUDIO/PANEL"));
    }

    [Fact]
    public void Collecting_pays_20_stars_with_the_effect_and_counts_down_the_doubled_wait()
    {
        using var h = Home(p => { p.SetInt("ExtraGift", 1); p.SetInt("starScore", 7); });
        h.Frames(1);
        Assert.True(Panel(h).activeSelf);
        h.Click(Collect(h));

        Assert.Equal(27, h.Prefs.GetInt("starScore", -1));
        Assert.Equal("27", h.Path("TopPanel/1/1").GetComponent<Text>()!.text);
        Assert.Equal(120, h.Prefs.GetInt("IncreseTimerValue", -1));
        Assert.Contains("AUDIO/SPAWN", h.Sounds());
        Assert.NotNull(h.Engine.Find("GiftEffect"));
        Assert.False(Collect(h).activeSelf);
        Assert.True(Advert(h).activeSelf);
        Assert.True(Advert(h).GetComponent<Button>()!.interactable);
        // The countdown starts at once from the whole doubled wait and ticks with the wall clock.
        Assert.Equal("NEXT GIFT\nIN\n00:02:00", TimerText(h));
        h.Frames(1);
        Assert.Equal("NEXT GIFT\nIN\n00:01:59", TimerText(h));

        h.Wait(1.6f);
        Assert.Null(h.Engine.Find("GiftEffect"));
        h.Wait(118.5f);
        Assert.Equal("YOUR GIFT\nIS READY", TimerText(h));
    }

    [Fact]
    public void A_ready_gift_is_still_ready_after_a_run()
    {
        using var h = Home(p => p.SetInt("ExtraGift", 1));
        h.Frames(1);
        h.Engine.LoadScene(GameSetup.PlayScene);
        h.Frames(40);
        h.Engine.LoadScene(GameSetup.FirstScene);
        h.Frames(2);
        Assert.Equal(1, Gift(h).totalEnergy);
        Assert.Equal("YOUR GIFT\nIS READY", TimerText(h));
    }

    [Fact]
    public void After_a_long_absence_every_wait_that_passed_refills_one_gift()
    {
        // Two and a half waits past due; the last refill was before that.
        using var h = Home(
            p =>
            {
                p.SetInt("IncreseTimerValue", 600);
                p.SetString("nextEnergyTime", At(Clock.AddSeconds(-1500)));
                p.SetString("LastAddedTime", At(Clock.AddSeconds(-4000)));
            },
            h =>
            {
                Gift(h).maxEnergy = 3;
                FirstFrameAt(h, Clock);
            });
        h.Frames(1);
        var gift = Gift(h);
        Assert.Equal(3, gift.totalEnergy);
        Assert.Equal(Clock.AddSeconds(-1500 + 3 * 600), gift.nextEnergyTime);
        Assert.Equal(Clock, gift.lastAddedTime);
        Assert.Equal(3, h.Prefs.GetInt("ExtraGift", -1));
        Assert.Equal(StoredDateTime.ToText(Clock.AddSeconds(300)), h.Prefs.GetString("nextEnergyTime", ""));
    }

    public static TheoryData<double, string> Countdowns => new()
    {
        { 2 * 3600, "02:00:00" },
        { 3723.9, "01:02:03" },
        { 30 * 3600, "30:00:00" },
        { 100 * 3600 + 59, "100:00:59" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_countdown_shows_whole_hours_then_minutes_and_seconds(double seconds, string shown)
    {
        // Stored texts hold whole seconds, so the clock carries the fraction.
        using var h = Home(p => p.SetString("nextEnergyTime", At(Clock.AddSeconds(Math.Ceiling(seconds)))), h =>
            FirstFrameAt(h, Clock.AddSeconds(Math.Ceiling(seconds) - seconds)));
        h.Frames(1);
        Assert.Equal("NEXT GIFT\nIN\n" + shown, TimerText(h));
    }

    [Fact]
    public void Each_collection_doubles_the_wait_until_past_a_day_it_starts_again_at_30()
    {
        using var h = Home(p => { p.SetInt("ExtraGift", 1); p.SetInt("IncreseTimerValue", 30); });
        h.Frames(1);
        var gift = Gift(h);
        var waits = new List<int>();
        for (int i = 0; i < 13; i++)
        {
            gift.totalEnergy = gift.maxEnergy;
            gift.UseEnergy();
            waits.Add(h.Prefs.GetInt("IncreseTimerValue", -1));
        }
        Assert.Equal(new[] { 60, 120, 240, 480, 960, 1920, 3840, 7680, 15360, 30720, 61440, 30, 60 }, waits);
    }

    [Fact]
    public void Collecting_with_nothing_ready_changes_nothing()
    {
        using var h = Home(p => p.SetInt("starScore", 5));
        h.Frames(1);
        var gift = Gift(h);
        var next = gift.nextEnergyTime;
        gift.UseEnergy();
        Assert.Equal(5, h.Prefs.GetInt("starScore", -1));
        Assert.Equal(60, h.Prefs.GetInt("IncreseTimerValue", -1));
        Assert.Equal(0, gift.totalEnergy);
        Assert.Equal(next, gift.nextEnergyTime);
        Assert.DoesNotContain("AUDIO/SPAWN", h.Sounds());
    }

    [Fact]
    public void Above_the_maximum_every_collection_pays_doubles_and_keeps_the_next_refill()
    {
        using var h = Home(p => { p.SetInt("ExtraGift", 3); p.SetInt("starScore", 0); });
        h.Frames(1);
        var gift = Gift(h);
        var next = gift.nextEnergyTime;
        gift.UseEnergy();
        gift.UseEnergy();
        Assert.Equal(1, gift.totalEnergy);
        Assert.Equal(40, h.Prefs.GetInt("starScore", -1));
        Assert.Equal(240, gift.DurationInSecond);
        Assert.Equal(next, gift.nextEnergyTime);
        Assert.Equal(2, h.Sounds().Count(s => s == "AUDIO/SPAWN"));
    }

    [Fact]
    public void Stored_moments_this_culture_cannot_read_count_as_now_with_one_line_each_and_keep_the_rest()
    {
        // The moments were written in another regional format than the one the player has now.
        using var h = Home(p =>
        {
            p.SetInt("starScore", 321);
            p.SetInt("unlockTail4", 1);
            p.SetString("nextEnergyTime", "12/22/2026 1:05:09 PM");
        }, h => h.Engine.Device.Culture = CultureInfo.GetCultureInfo("de-DE"));
        h.Frames(3);
        var gift = Gift(h);
        var unreadable = h.Log.Lines.Where(l => l.Contains("cannot be read")).ToList();
        foreach (var key in new[] { "nextEnergyTime", "LastAddedTime", "nextDayTime", "LastDayTime" })
            Assert.Single(unreadable, l => l.Contains("'" + key + "'"));
        Assert.Equal(4, unreadable.Count);
        // Read as now, the wait had passed: the gift is ready, and the day, read as over, set the wait back to 30.
        Assert.Equal(1, gift.totalEnergy);
        Assert.Equal(30, h.Prefs.GetInt("IncreseTimerValue", -1));
        Assert.Equal(321, h.Prefs.GetInt("starScore", -1));
        Assert.Equal(1, h.Prefs.GetInt("unlockTail4", -1));
        // Written back in the fixed form, which any regional format reads.
        Assert.Equal(StoredDateTime.ToText(gift.nextEnergyTime), h.Prefs.GetString("nextEnergyTime", ""));
        Assert.Equal(StoredDateTime.ToText(BackgroundTimer.instance!.nextEnergyTime), h.Prefs.GetString("nextDayTime", ""));
    }
}
