/*
 * Plays scripts and direct calls against the game in a ServiceHarness and checks what a
 * full-screen advert does to it. An advert appears as a root object named "Advert", last in the
 * active scene, while the device record keeps its kind, unit and outcome. The scripted tests read
 * both from the JSON of each dump, in script order, and the others step the engine and look at the
 * live objects. Loads finish during settle, so a test settles before the click that should show an
 * advert, and waits out the two seconds before it clicks Close on an interstitial.
 */
using System.Text.Json;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using ZorblyTouch.Tests;

namespace ZorblyTouch.Desktop.Tests;

public class DesktopAdvertTests
{
    private static string Name(JsonElement o) => o.GetProperty("name").GetString()!;
    private static bool Active(JsonElement o) => o.GetProperty("active").GetBoolean();

    [Fact]
    public void An_interstitial_holds_the_game_swallows_input_and_closes_after_two_seconds_through_its_button()
    {
        // The script dumps five times: d[0] with the advert just up, d[1] and d[2] on either side
        // of its two seconds, d[3] after Close and d[4] 1.5 seconds later. The tap comes after the
        // first dump, while the advert covers the home screen.
        using var h = new ServiceHarness();
        var d = h.Run("""
            settle
            wait 1
            click optionButton
            wait 0.3
            click optionPanel/1
            wait 0.5
            settle
            click settingPanel/0/6
            frames 1
            dump
            tap 270 600
            wait 1.9
            dump
            wait 0.2
            dump
            click Advert/Close
            settle
            frames 1
            dump
            wait 1.5
            dump
            """);

        // The advert has to be the last root object, and its Close child exists from the start but
        // is inactive.
        var advert = ServiceHarness.LastObject(d[0]);
        Assert.Equal("Advert", Name(advert));
        Assert.False(Active(ServiceHarness.Child(advert, "Close")!.Value));
        var shown = d[0].GetProperty("device").GetProperty("adverts");
        Assert.Equal("interstitial", shown[0].GetProperty("kind").GetString());
        // The slot holds the unit requested last on the first frame: all placements share it.
        Assert.Equal("unit-level-select", shown[0].GetProperty("unit").GetString());
        Assert.Equal("showing", shown[0].GetProperty("outcome").GetString());

        // The game beneath stands still: its clock, its frames, its scene.
        Assert.Equal(d[0].GetProperty("time").GetDouble(), d[1].GetProperty("time").GetDouble());
        // One frame and 1.9 seconds have passed, which is still under two seconds; the further 0.2
        // takes d[2] past the mark, and there the button is active.
        Assert.False(Active(ServiceHarness.Child(ServiceHarness.LastObject(d[1]), "Close")!.Value));
        Assert.True(Active(ServiceHarness.Child(ServiceHarness.LastObject(d[2]), "Close")!.Value));

        Assert.NotEqual("Advert", Name(ServiceHarness.LastObject(d[3])));
        Assert.Equal("closed", d[3].GetProperty("device").GetProperty("adverts")[0].GetProperty("outcome").GetString());
        // The clock that was equal in d[0] and d[1] moves on again once the advert is closed.
        Assert.True(d[3].GetProperty("time").GetDouble() > d[2].GetProperty("time").GetDouble());
        // The tap made while the advert was up never reached the home screen.
        Assert.Equal("HomeScene", d[4].GetProperty("scene").GetString());
        // A tap that had got through would have had the 1.5 seconds before this dump to start a
        // scene change, so a single scene is checked as well as its name.
        Assert.Single(d[4].GetProperty("scenes").EnumerateArray());
    }

    [Fact]
    public void A_panel_closed_after_the_advert_shows_the_game_over_unit()
    {
        // Closes the level panel twice. The first close brings up one interstitial, which is
        // waited out and closed, and the settle after it lets the slot load again; the second
        // close then shows what that later load brought.
        using var h = new ServiceHarness();
        var d = h.Run("""
            settle
            wait 1
            click levelButton
            wait 0.5
            settle
            click Levels/0/2
            wait 2.1
            click Advert/Close
            settle
            frames 1
            click levelButton
            wait 0.5
            settle
            click Levels/0/2
            frames 1
            dump
            """);
        var shown = d[0].GetProperty("device").GetProperty("adverts");
        Assert.Equal(2, shown.GetArrayLength());
        Assert.Equal("unit-game-over", shown[1].GetProperty("unit").GetString());
    }

    [Fact]
    public void Offline_no_advert_loads_and_closing_a_panel_shows_none()
    {
        using var h = new ServiceHarness();
        var d = h.Run("""
            offline
            settle
            wait 1
            click levelButton
            wait 0.5
            settle
            click Levels/0/2
            frames 2
            dump
            """);
        // No advert is recorded, and the inactive Levels panel proves that the click itself still
        // did its work without one.
        Assert.Equal(0, d[0].GetProperty("device").GetProperty("adverts").GetArrayLength());
        Assert.False(ServiceHarness.Find(d[0], "Levels")!.Value.GetProperty("active").GetBoolean());
    }

    [Theory]
    [InlineData(5.1f, 20)]   // watched to the end
    [InlineData(2f, 0)]      // closed early
    public void A_rewarded_advert_counts_down_five_seconds_and_pays_only_when_watched_to_the_end(float watched, int paid)
    {
        // Starts from 3 stars so that a reward is added to a balance and not just written: 5.1
        // seconds watched gives 3 + 20 = 23, and 2 seconds leaves 3.
        using var h = new ServiceHarness(prefs: p => p.SetInt("starScore", 3));
        h.Open();
        h.Frames(1);
        h.Settle();
        h.Wait(1f);
        var home = h.Engine.Find("HomeScript")!.GetComponent<HomeScript>()!;
        home.extraGiftPanel.SetActive(true);
        h.Frames(1);
        h.Click(home.extraGiftPanel.GetChild(0).GetChild(4));
        h.Settle();

        // Taken while the advert is up and held on to, so that its destruction can be checked
        // after Close.
        var layer = h.Engine.ActiveScene!.rootObjects[^1];
        Assert.Equal("Advert", layer.name);
        var countdown = layer.Find("Countdown")!.GetComponent<Text>()!;
        Assert.Equal("Reward in 5 s", countdown.text);
        h.Wait(watched);
        h.Click(layer.Find("Close")!);
        h.Settle();
        h.Frames(1);

        Assert.True(layer.IsDestroyed);
        Assert.Equal(3 + paid, h.Engine.Prefs.GetInt("starScore", 0));
        var record = Assert.Single(h.Engine.Device.Adverts);
        // Closing early is recorded as "closed" and not as a failure; the expected outcome follows
        // from the stars paid.
        Assert.Equal(("rewarded", "unit-gift", paid > 0 ? "rewarded" : "closed"), (record.Kind, record.Unit, record.Outcome));
    }

    [Fact]
    public void A_level_started_from_level_select_loads_once_its_advert_is_closed()
    {
        using var h = new ServiceHarness(prefs: p => p.SetInt("TotalUnlockLevel", 1));
        h.Open();
        h.Frames(1);
        h.Settle();
        var home = h.Engine.Find("HomeScript")!.GetComponent<HomeScript>()!;
        home.onClkOfLevelsBtn();
        h.Frames(2);
        home.levelPanel.GetComponent<LevelManager>()!.ButtonClicked(1);
        // Ten frames are ample for a scene change to begin, so still being in HomeScene shows that
        // the level waits for the advert.
        h.Frames(10);
        Assert.Equal("HomeScene", h.Engine.ActiveScene!.name);
        var layer = h.Engine.ActiveScene.rootObjects[^1];
        Assert.Equal("Advert", layer.name);
        h.Wait(2.1f);
        h.Click(layer.Find("Close")!);
        h.Frames(1);
        Assert.Equal(GameSetup.LevelScene, h.Engine.ActiveScene!.name);
    }

    [Fact]
    public void Frames_under_an_interstitial_allocate_nothing()
    {
        using var h = new ServiceHarness();
        h.Open();
        h.Frames(1);
        h.Settle();
        var home = h.Engine.Find("HomeScript")!.GetComponent<HomeScript>()!;
        home.showSettingCloseInterstitial();
        h.Frames(2);
        Assert.Equal("Advert", h.Engine.ActiveScene!.rootObjects[^1].name);
        // With the draw list switched on, building it is part of what gets measured; the two
        // frames after this let it run before the measuring starts.
        h.Engine.BuildsDrawList = true;
        h.Frames(2);
        // Loads the interstitial set off (the next advert for its slot) land now, not while measuring.
        h.Settle();
        FrameAllocations.AssertNone(() => h.Frames(1), 120);
        // Were the advert gone by now, the frames measured would have been ordinary game frames
        // and the result would say nothing about an interstitial.
        Assert.Equal("Advert", h.Engine.ActiveScene!.rootObjects[^1].name);
    }
}
