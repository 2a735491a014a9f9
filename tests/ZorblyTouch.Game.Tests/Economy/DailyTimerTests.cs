/*
 * Checks the daily timer of the home screen: when a day ends, what that does to the stored
 * counters and the gift wait, and when the extra gift panel pops up by itself. The tests start a
 * GameHarness, many with seeded preferences, adjust the timer before its first frame where needed,
 * run frames or seconds, and then compare the live BackgroundTimer and the preferences. A day's
 * end puts the gift wait back to 30 and sets the next end 86400 seconds on. Due times are given
 * relative to the harness's default clock.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Economy;

public class DailyTimerTests
{
    private static readonly DateTime Clock = GameHarness.DefaultClock;

    /// <summary>
    /// Looks the timer up on each call, so after a scene load it gives the new scene's timer, where
    /// a kept reference would still be to the old one.
    /// </summary>
    private static BackgroundTimer Daily(GameHarness h) => h.Engine.FindObjectOfType<BackgroundTimer>()!;
    private static GameObject Panel(GameHarness h) => h.Engine.FindObjectOfType<HomeScript>()!.extraGiftPanel!;

    [Fact]
    public void A_first_launch_with_a_step_of_10_ends_its_first_day_at_9_and_sets_the_wait_to_30()
    {
        using var h = new GameHarness();
        var daily = Daily(h);
        (daily.maxDay, daily.increaseNumberEnergy) = (1, 10);
        h.Frames(1);
        // Read between the frame that leaves the counter at 0 and the one that ends the day,
        // because the next end is exactly 86400 seconds from this moment.
        var loaded = h.Engine.Device.Now;
        Assert.Equal(0, daily.totalDay);
        h.Frames(1);
        Assert.Equal(9, daily.totalDay);
        Assert.Equal(9, h.Prefs.GetInt("DayEnd", -1));
        Assert.Equal(loaded.AddSeconds(86400), daily.nextEnergyTime);
        Assert.Equal(30, h.Prefs.GetInt("IncreseTimerValue", -1));
        // The reset has to reach the running gift timer as well as the stored value, or this
        // screen would go on with the old wait.
        Assert.Equal(30, h.Engine.FindObjectOfType<energyManageer>()!.DurationInSecond);
        // The day counter never lands under the ready gifts' key.
        Assert.Equal(1, h.Prefs.GetInt("ExtraGift", -1));
    }

    [Fact]
    public void The_next_home_screen_runs_the_day_end_chain_from_9_down_to_0_within_its_first_frame()
    {
        using var h = ExtraGiftTests.Home(p =>
        {
            p.SetInt("DayEnd", 9);
            p.SetInt("IncreseTimerValue", 480);
            // The stored end is still 20 hours away, so it is the counter left at 9 that ends the
            // day here, not the clock.
            p.SetString("nextDayTime", ExtraGiftTests.At(Clock.AddHours(20)));
        });
        var daily = Daily(h);
        (daily.maxDay, daily.increaseNumberEnergy) = (1, 10);
        h.Frames(1);
        var now = h.Engine.Device.Now;
        Assert.Equal(0, daily.totalDay);
        Assert.Equal(0, h.Prefs.GetInt("DayEnd", -1));
        Assert.Equal(now.AddSeconds(86400), daily.nextEnergyTime);
        Assert.Equal(30, h.Prefs.GetInt("IncreseTimerValue", -1));
        Assert.True(daily.Restoring);
        Assert.Equal(0, h.Prefs.GetInt("ExtraGift", -1));
    }

    [Fact]
    public void With_the_scene_s_values_a_day_ends_once_and_the_next_one_counts_on_without_a_reload()
    {
        using var h = ExtraGiftTests.Home(p =>
        {
            p.SetInt("IncreseTimerValue", 480);
            p.SetString("nextDayTime", ExtraGiftTests.At(Clock.AddSeconds(2)));
        });
        // One second in, the end at 2 seconds is not yet due and the 480 stands; after the next
        // wait, 2.5 seconds in, it has passed.
        h.Wait(1f);
        Assert.Equal(480, h.Prefs.GetInt("IncreseTimerValue", -1));
        h.Wait(1.5f);
        var daily = Daily(h);
        Assert.Equal(30, h.Prefs.GetInt("IncreseTimerValue", -1));
        Assert.Equal(0, daily.totalDay);
        Assert.True(daily.Restoring);
        // The next day counts from the moment the last one was due, not from the later frame that
        // noticed it, so day ends do not drift.
        Assert.Equal(Clock.AddSeconds(2 + 86400), daily.nextEnergyTime);

        // A collection doubles the wait again; the day does not end a second time, not even on the next home screen.
        h.Prefs.SetInt("IncreseTimerValue", 60);
        h.Engine.FindObjectOfType<energyManageer>()!.DurationInSecond = 60;
        h.Wait(1f);
        h.Engine.LoadScene(GameSetup.HomeScene);
        h.Frames(3);
        Assert.Equal(60, h.Prefs.GetInt("IncreseTimerValue", -1));
        Assert.Equal(Clock.AddSeconds(2 + 86400), Daily(h).nextEnergyTime);
    }

    [Fact]
    public void Days_missed_while_the_game_was_closed_end_the_day_and_start_the_next_from_now()
    {
        using var h = ExtraGiftTests.Home(p =>
        {
            p.SetInt("IncreseTimerValue", 960);
            p.SetString("nextDayTime", ExtraGiftTests.At(Clock.AddDays(-3)));
            p.SetString("LastDayTime", ExtraGiftTests.At(Clock.AddDays(-4)));
        });
        h.Frames(3);
        var daily = Daily(h);
        Assert.Equal(30, h.Prefs.GetInt("IncreseTimerValue", -1));
        Assert.Equal(0, daily.totalDay);
        // Counting on from the missed end would give a time two days before the clock. The bound
        // asks for a full day from now, less one second of slack.
        Assert.True(daily.nextEnergyTime > Clock.AddSeconds(86399), daily.nextEnergyTime.ToString("O"));
    }

    /// <summary>
    /// A mark is met when the seconds of the time left read 01 and its minutes divide by the
    /// spacing. With 10, 23:50:01 pops up, but 23:50:00, 23:50:02 and 23:45:01 do not; with 60,
    /// 5:00:01 does and 5:30:01 does not. The row of 30 hours covers more than a day left.
    /// </summary>
    public static TheoryData<int, int, bool> MinuteMarks => new()
    {
        // spacing in minutes, time left in seconds, pops up
        { 10, 23 * 3600 + 50 * 60 + 1, true },
        { 10, 23 * 3600 + 40 * 60 + 1, true },
        { 10, 1, true },
        { 10, 23 * 3600 + 50 * 60, false },
        { 10, 23 * 3600 + 50 * 60 + 2, false },
        { 10, 23 * 3600 + 45 * 60 + 1, false },
        { 10, 30 * 3600 + 10 * 60 + 1, true },
        { 60, 5 * 3600 + 1, true },
        { 60, 5 * 3600 + 30 * 60 + 1, false },
    };

    [Theory]
    [MemberData(nameof(MinuteMarks))]
    public void The_gift_panel_pops_up_with_a_sound_at_the_minute_marks_of_the_time_left(int spacing, int left, bool pops)
    {
        // The frame reads the time left plus half a second: the first frames of that second.
        using var h = ExtraGiftTests.Home(p => p.SetString("nextDayTime", ExtraGiftTests.At(Clock.AddSeconds(left))), h =>
        {
            Daily(h).NumberOfMinutesToShowGift = spacing;
            ExtraGiftTests.FirstFrameAt(h, Clock.AddSeconds(-0.5));
        });
        h.Frames(1);
        Assert.Equal(pops, Panel(h).activeSelf);
        // The time left is still within the same second, so these frames meet the mark again, and
        // yet a single sound may be heard.
        h.Wait(0.25f);
        Assert.Equal(pops ? 1 : 0, h.Sounds().Count(s => s == "AUDIO/PANEL"));
    }

    [Fact]
    public void An_open_panel_is_not_opened_again_and_one_closed_during_the_second_opens_on_the_next_frame()
    {
        // 3601 seconds is 1:00:01, which is a minute mark, and the extra half second keeps the
        // first frames inside it.
        using var h = ExtraGiftTests.Home(p => p.SetString("nextDayTime", ExtraGiftTests.At(Clock.AddSeconds(3601))), h =>
            ExtraGiftTests.FirstFrameAt(h, Clock.AddSeconds(-0.5)));
        h.Frames(1);
        Assert.True(Panel(h).activeSelf);
        h.Frames(2);
        h.Wait(0.25f);
        Assert.Equal(1, h.Sounds().Count(s => s == "AUDIO/PANEL"));
        Panel(h).SetActive(false);
        h.Frames(1);
        Assert.True(Panel(h).activeSelf);
        // Moves the time left from second 01 to second 00, past the mark, so the panel closed next
        // stays closed.
        h.Wait(1f);
        Panel(h).SetActive(false);
        h.Frames(1);
        Assert.False(Panel(h).activeSelf);
    }

    [Fact]
    public void The_saved_clock_measures_from_the_start_of_the_calendar_with_nothing_stored_and_from_its_save_after()
    {
        using var h = ExtraGiftTests.Home();
        h.Frames(1);
        var clock = TimeMaster.instance!;
        Assert.Equal("lastSavedDate1", clock.savelocation);
        float fromStart = clock.CheckDate();
        double expected = (h.Engine.Device.Now - new DateTime(1)).TotalSeconds;
        // The span is tens of billions of seconds, where a float moves in steps of thousands, so
        // the tolerance is a proportion, 0.1 percent, rather than a fixed number of seconds.
        Assert.InRange(fromStart, (float)expected * 0.999f, (float)expected * 1.001f);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("old date:"));

        clock.SaveDate();
        Assert.Contains(h.Log.Lines, l => l.StartsWith("saving this date  to player prefab"));
        h.Wait(10f);
        Assert.InRange(clock.CheckDate(), 9.9f, 10.1f);
    }

    [Fact]
    public void A_day_end_step_with_the_counter_at_0_changes_nothing()
    {
        using var h = ExtraGiftTests.Home();
        h.Frames(1);
        var daily = Daily(h);
        var next = daily.nextEnergyTime;
        // Called directly, outside the frame loop: at 0 it must neither take the counter to -1 nor
        // move the next end.
        daily.DayEndGift();
        Assert.Equal(0, daily.totalDay);
        Assert.Equal(next, daily.nextEnergyTime);
    }
}
