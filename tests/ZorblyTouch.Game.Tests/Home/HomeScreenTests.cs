/*
 * Plays the home screen through taps and button clicks, and checks the scene, panels, stored
 * entries and opened pages that result. Returning seeds the store of a returning player, Settle
 * runs past the start-up delay, and small helpers read the scene by object name or path. A tap on
 * the free screen loads the play scene one second later unless the tap area is off or a panel
 * takes it, so tests wait longer than that before concluding that a tap did nothing. Tests of
 * exact times count frames of 0.025 s.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Home;

public class HomeScreenTests
{
    // A spot on the free screen (top-left canvas pixels): over the avatar, below the top bar.
    private const float FreeX = 270f, FreeY = 600f;

    /// <summary>
    /// The callback runs after the defaults, so a test can replace them, as the music test does
    /// with background_music.
    /// </summary>
    private static GameHarness Returning(Action<PreferenceStore>? more = null) => new(prepare: p =>
    {
        p.SetInt("isgameloadedfirst", 1);
        GameHarness.GiftNotDue(p);
        p.SetString("SFX", "ON");
        p.SetString("background_music", "ON");
        more?.Invoke(p);
    });

    /// <summary>Past the delayed start and the buttons' slide-in.</summary>
    private static void Settle(GameHarness h)
    {
        h.Frames(1);
        // 0.8 s is past the 0.7 s at which the tap area switches on, but short of the 0.9 s at
        // which level select may reopen.
        h.Wait(0.8f);
    }

    private static BoxCollider2D TapArea(GameHarness h) => h.Engine.Find("HomeScript")!.GetComponent<BoxCollider2D>()!;

    private static string Text(GameHarness h, string path) => h.Path(path).GetComponent<Text>()!.text;

    /// <summary>
    /// Engine.Find gives null for a closed object. A misspelt name would give null too and read as
    /// closed, so names must match the scene exactly.
    /// </summary>
    private static bool Open(GameHarness h, string name) => h.Engine.Find(name) != null;

    /// <summary>A panel of the canvas, found also while it is closed.</summary>
    private static GameObject Panel(GameHarness h, string name) =>
        h.Engine.ActiveScene!.rootObjects.First(o => o.name == "Canvas").Find(name)!;

    [Fact]
    public void Taps_start_an_endless_run_one_second_later_only_once_the_tap_area_is_on()
    {
        using var h = Returning();
        h.Frames(1);                            // the first frame schedules the tap area
        // With the press frame below this makes 27 frames, 27 x 0.025 = 0.675 s, one frame before
        // the tap area switches on.
        h.Frames(26);
        h.Down(FreeX, FreeY); h.Frames(1);      // pressed 0.675 s after the first frame
        h.Up(); h.Frames(1);
        // Longer than the one-second delay, so a run that had been started by the early tap would
        // show by now.
        h.Wait(1.5f);
        Assert.Equal("HomeScene", h.SceneName);
        Assert.True(TapArea(h).enabled);

        h.Down(FreeX, FreeY); h.Frames(1); h.Up();
        // 39 frames after the frame that saw the press are 0.975 s, still the home screen. The
        // next one completes the second and the scene changes.
        h.Frames(39);
        Assert.Equal("HomeScene", h.SceneName);
        h.Frames(1);
        Assert.Equal("PlayScene", h.SceneName);
    }

    [Fact]
    public void The_tap_area_switches_on_exactly_0_7_s_after_the_first_frame()
    {
        using var h = Returning();
        h.Frames(1);
        // 27 frames are 0.675 s and the area is still off; the 28th reaches 0.7 s.
        h.Frames(27);
        Assert.False(TapArea(h).enabled);
        h.Frames(1);
        Assert.True(TapArea(h).enabled);
    }

    [Fact]
    public void A_tap_plays_the_exit_animations()
    {
        // With quitFlag at "false" the star panel's animator is enabled, as the cases of Screens
        // show, and the last check reads that animator.
        using var h = Returning(p => p.SetString("quitFlag", "false"));
        Settle(h);
        h.Tap(FreeX, FreeY);

        Assert.Equal("TouchAndPlayAnim", h.Path("CharacterBg").GetComponent<Animator>()!.currentState);
        Assert.Equal("TopSideBtnEndAnim", h.Path("TopSideBtn").GetComponent<Animator>()!.currentState);
        Assert.Equal("StarEndAnim", h.Path("TopPanel/starBg").GetComponent<Animator>()!.currentState);
    }

    /// <summary>
    /// The option button works as a toggle: the first click opens the menu and hides the level
    /// button, the second closes it, shows the button again and restores the tap area.
    /// </summary>
    [Fact]
    public void A_tap_while_the_options_menu_is_open_switches_the_tap_area_off_until_the_menu_closes()
    {
        using var h = Returning();
        Settle(h);
        h.Click(h.Path("TopSideBtn/optionButton"));
        Assert.True(Open(h, "optionPanel"));
        Assert.False(h.Path("TopSideBtn/levelButton").activeSelf);

        h.Tap(FreeX, FreeY);
        Assert.False(TapArea(h).enabled);
        // A second tap, now with the area off, must not start a run either; the wait after it
        // outlasts the one-second delay.
        h.Tap(FreeX, FreeY);
        h.Wait(1.5f);
        Assert.Equal("HomeScene", h.SceneName);

        h.Click(h.Path("TopSideBtn/optionButton"));
        Assert.False(Open(h, "optionPanel"));
        Assert.True(TapArea(h).enabled);
        Assert.True(h.Path("TopSideBtn/levelButton").activeSelf);
        h.Tap(FreeX, FreeY);
        h.Wait(1.1f);
        Assert.Equal("PlayScene", h.SceneName);
    }

    /// <summary>
    /// Numbers in a path are child positions counted from 0, so "settingPanel/0/6" is the seventh
    /// child of the panel's first child.
    /// </summary>
    public static TheoryData<string, string> PanelsWithTheirClose => new()
    {
        { "settingPanel", "settingPanel/0/6" },
        { "Levels", "Levels/0/2" },
        { "stylePanel", "stylePanel/0/3" },
        { "extraGiftPanel", "extraGiftPanel/0/3" },
    };

    [Theory]
    [MemberData(nameof(PanelsWithTheirClose))]
    public void An_open_panel_takes_the_tap_and_its_close_button_gives_the_screen_back(string panel, string close)
    {
        using var h = Returning();
        Settle(h);
        Panel(h, panel).SetActive(true);
        h.Frames(1);

        h.Tap(FreeX, FreeY);
        // The wait is longer than the start delay, so staying on the home scene shows that the
        // panel took the tap.
        h.Wait(1.5f);
        Assert.Equal("HomeScene", h.SceneName);

        h.Click(h.Path(close));
        Assert.False(Open(h, panel));
        Assert.True(TapArea(h).enabled);
        h.Tap(FreeX, FreeY);
        h.Wait(1.1f);
        Assert.Equal("PlayScene", h.SceneName);
    }

    public static TheoryData<string, string> PanelPairs => new()
    {
        // The lower panel of each pair is closed first, whichever close button is pressed.
        { "settingPanel", "Levels" },
        { "Levels", "extraGiftPanel" },
        { "stylePanel", "extraGiftPanel" },
        { "settingPanel", "stylePanel" },
    };

    [Theory]
    [MemberData(nameof(PanelPairs))]
    public void The_shared_close_button_closes_one_panel_per_press_in_its_fixed_order(string first, string second)
    {
        using var h = Returning();
        Settle(h);
        // Set beforehand so that the last check can tell the cases apart: closing Levels turns it
        // to "false", while closing the other panels leaves "true".
        h.Prefs.SetString("isLevelPlay", "true");
        Panel(h, first).SetActive(true);
        Panel(h, second).SetActive(true);
        h.Frames(1);
        // The close button is child 2 in Levels and child 3 in stylePanel and extraGiftPanel. A
        // pair with settingPanel second would need its own path, since its close button is child
        // 6.
        var topClose = h.Path(second + (second == "Levels" ? "/0/2" : "/0/3"));

        // Both presses use the second panel's button, yet the first press closes the first panel:
        // the order is fixed and does not depend on whose button was hit.
        h.Click(topClose);
        Assert.False(Open(h, first));
        Assert.True(Open(h, second));
        h.Click(topClose);
        Assert.False(Open(h, second));
        Assert.Equal(first == "Levels" || second == "Levels" ? "false" : "true", h.Prefs.GetString("isLevelPlay", ""));
    }

    [Fact]
    public void The_levels_button_opens_level_select_and_remembers_it_until_its_close_button()
    {
        using var h = Returning();
        Settle(h);
        h.Click(h.Path("TopSideBtn/levelButton"));
        Assert.True(Open(h, "Levels"));
        Assert.Equal("true", h.Prefs.GetString("isLevelPlay", ""));
        // Gives the panel's opening sound time to follow the click, as the list is compared whole
        // and in order.
        h.Wait(0.25f);
        Assert.Equal(new[] { "AUDIO/BUTTONCLICK", "AUDIO/PANEL" }, h.Sounds());

        h.Click(h.Path("Levels/0/2"));
        Assert.Equal("false", h.Prefs.GetString("isLevelPlay", ""));
    }

    /// <summary>
    /// Choosing an entry also closes the options menu, which is why the option button can open it
    /// afresh for the second route.
    /// </summary>
    [Fact]
    public void The_options_menu_leads_to_the_settings_and_the_trail_shop()
    {
        using var h = Returning();
        Settle(h);
        h.Click(h.Path("TopSideBtn/optionButton"));
        h.Click(h.Path("optionPanel/1"));
        Assert.True(Open(h, "settingPanel"));
        Assert.False(Open(h, "optionPanel"));
        h.Click(h.Path("settingPanel/0/6"));

        h.Click(h.Path("TopSideBtn/optionButton"));
        h.Click(h.Path("optionPanel/0"));
        Assert.True(Open(h, "stylePanel"));
        Assert.False(Open(h, "optionPanel"));
        Assert.True(h.Path("TopSideBtn/levelButton").activeSelf);
        h.Click(h.Path("stylePanel/0/3"));
        Assert.False(Open(h, "stylePanel"));
    }

    [Fact]
    public void Level_select_reopens_0_9_s_after_the_first_frame_when_the_player_left_from_it()
    {
        using var h = Returning(p => p.SetString("isLevelPlay", "true"));
        h.Frames(1);
        // 35 frames are 0.875 s, so the panel is still closed; the 36th reaches 0.9 s.
        h.Frames(35);
        Assert.False(Open(h, "Levels"));
        h.Frames(1);
        Assert.True(Open(h, "Levels"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void Leaving_the_app_on_the_home_screen_resets_the_title_and_level_select_flags(string how)
    {
        // All three entries start at the opposite of what leaving must store, so an entry left
        // untouched fails.
        using var h = Returning(p =>
        {
            p.SetString("quitFlag", "false");
            p.SetString("isLevelPlay", "true");
            p.SetInt("showAppUpdate", 1);
        });
        Settle(h);
        if (how == "pause") { h.Engine.SetPaused(true); h.Engine.SetPaused(false); }
        else h.Engine.Quit();

        Assert.Equal("true", h.Prefs.GetString("quitFlag", ""));
        Assert.Equal("false", h.Prefs.GetString("isLevelPlay", ""));
        // The default of -1 keeps a missing entry from passing as the expected 0.
        Assert.Equal(0, h.Prefs.GetInt("showAppUpdate", -1));
    }

    [Fact]
    public void After_a_pause_in_level_select_the_next_home_screen_shows_the_title_and_no_level_select()
    {
        PreferenceStore? kept = null;
        using (var h = Returning(p => p.SetString("quitFlag", "false")))
        {
            Settle(h);
            h.Click(h.Path("TopSideBtn/levelButton"));
            h.Engine.SetPaused(true);
            kept = h.Prefs;
        }
        // The store outlives its harness, so its entries can still be read here and copied into
        // the next one.
        var saved = kept!.Entries().ToList();
        using var next = new GameHarness(prepare: p =>
        {
            // An entry holds either a number or a text; a missing number means the text is set.
            foreach (var (k, i, t) in saved)
                if (i.HasValue) p.SetInt(k, i.Value); else p.SetString(k, t!);
        });
        next.Frames(1);
        // Past the 0.9 s at which level select would reopen, so finding it closed is not just a
        // matter of looking too early.
        next.Wait(1.2f);
        Assert.Equal("ZORBLY", Text(next, "logoText/0"));
        Assert.False(Open(next, "Levels"));
    }

    /// <summary>
    /// After the name and the seed come the two logo lines, the star count, whether the star
    /// panel's animator is enabled, and the level button's number. The same stored score of 372
    /// shows only when quitFlag is "false"; with "true" the title shows instead.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, string, string, string, bool, string> Screens => new()
    {
        { "first launch", _ => { }, "ZORBLY", "TOUCH", "0", false, "1" },
        {
            "after a run",
            p =>
            {
                p.SetInt("isgameloadedfirst", 1); p.SetString("quitFlag", "false");
                p.SetInt("currentScore", 372); p.SetInt("bestScore", 1200); p.SetInt("starScore", 45); p.SetInt("TotalUnlockLevel", 4);
            },
            "372", "Best: 1200", "45", true, "4"
        },
        {
            "relaunch after quitting",
            p =>
            {
                p.SetInt("isgameloadedfirst", 1); p.SetString("quitFlag", "true");
                p.SetInt("currentScore", 372); p.SetInt("bestScore", 1200); p.SetInt("starScore", 45); p.SetInt("TotalUnlockLevel", 9);
            },
            "ZORBLY", "TOUCH", "45", false, "9"
        },
        {
            // Finishing level 20 stores 21: the button shows the levels there are, the store keeps 21.
            "after finishing the last level",
            p => { p.SetInt("isgameloadedfirst", 1); p.SetString("quitFlag", "true"); p.SetInt("TotalUnlockLevel", 21); },
            "ZORBLY", "TOUCH", "0", false, "20"
        },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_logo_and_counters_follow_the_stored_state(string _, Action<PreferenceStore> seed,
        string line1, string line2, string stars, bool starPanelAnimated, string levels)
    {
        using var h = new GameHarness(prepare: seed);
        h.Frames(1);

        Assert.Equal(line1, Text(h, "logoText/0"));
        Assert.Equal(line2, Text(h, "logoText/1"));
        Assert.Equal(stars, Text(h, "TopPanel/1/1"));
        Assert.Equal(starPanelAnimated, h.Path("TopPanel/starBg").GetComponent<Animator>()!.enabled);
        Assert.Equal(levels, Text(h, "TopSideBtn/levelButton/0"));
        if (levels == "20") Assert.Equal(21, h.Prefs.GetInt("TotalUnlockLevel", 0));
    }

    /// <summary>
    /// The match is exact, so a lower-case "on" counts as off.
    /// </summary>
    [Theory]
    [InlineData("ON", true)]
    [InlineData("OFF", false)]
    [InlineData("on", false)]
    public void The_music_plays_exactly_while_its_setting_is_ON(string stored, bool plays)
    {
        using var h = Returning(p => p.SetString("background_music", stored));
        h.Frames(1);
        var music = h.Engine.FindWithTag("MainCamera")!.GetComponent<AudioSource>()!;
        Assert.Equal(plays, music.enabled);

        // The store is written directly, without the settings panel, and one frame is enough for
        // the music to follow in either direction.
        h.Prefs.SetString("background_music", plays ? "OFF" : "ON");
        h.Frames(1);
        Assert.Equal(!plays, music.enabled);
    }

    /// <summary>
    /// The last path in each row is the button under test; the clicks before it open the menu and
    /// the settings that hold it.
    /// </summary>
    public static TheoryData<string[], bool> PageButtons => new()
    {
        { new[] { "TopSideBtn/optionButton", "optionPanel/1", "settingPanel/0/5" }, true },
        { new[] { "TopSideBtn/optionButton", "optionPanel/1", "settingPanel/0/4" }, false },
    };

    [Theory]
    [MemberData(nameof(PageButtons))]
    public void The_rate_and_privacy_buttons_open_the_configured_pages(string[] clicks, bool store)
    {
        using var h = Returning();
        Settle(h);
        foreach (var c in clicks) h.Click(h.Path(c));

        var expected = store ? GameConfig.Current.AndroidRateUrl : GameConfig.Current.PrivacyUrl;
        // Guards the comparison below: an address missing from the configuration would otherwise
        // become the expected value.
        Assert.StartsWith("https://", expected);
        // Comparing the whole list also fails if a page is opened twice.
        Assert.Equal(new[] { expected }, h.Engine.Device.OpenedUrls);
    }

    [Theory]
    [InlineData("appUpdatepanel/0/1/0", true)]
    [InlineData("appUpdatepanel/0/2/1", false)]
    public void Both_update_buttons_open_the_Android_store_page(string button, bool forced)
    {
        using var h = Returning();
        Settle(h);
        var panel = Panel(h, "appUpdatepanel");
        panel.SetActive(true);
        // Child 1 is the forced form and child 2 the optional one. Only the form under test is
        // left on, so the click reaches its button.
        panel.GetChild(0).GetChild(1).SetActive(forced);
        panel.GetChild(0).GetChild(2).SetActive(!forced);
        h.Frames(1);

        h.Click(h.Path(button));
        Assert.Equal(new[] { GameConfig.Current.AndroidRateUrl }, h.Engine.Device.OpenedUrls);
    }

    [Fact]
    public void The_later_button_puts_the_update_off_and_gives_the_screen_back()
    {
        using var h = Returning();
        Settle(h);
        var panel = Panel(h, "appUpdatepanel");
        panel.SetActive(true);
        h.Frames(1);
        // Tapping while the panel is open makes the last check meaningful: the area must be on
        // even after a tap the panel took.
        h.Tap(FreeX, FreeY);

        h.Click(h.Path("appUpdatepanel/0/2/0"));
        Assert.False(Open(h, "appUpdatepanel"));
        // The 1 holds only until the app is paused or quit, which sets it back to 0.
        Assert.Equal(1, h.Prefs.GetInt("showAppUpdate", 0));
        Assert.True(TapArea(h).enabled);
    }

    [Fact]
    public void A_page_without_a_configured_address_opens_nothing_and_says_so()
    {
        using var h = Returning();
        Settle(h);
        // Loaded after the screen has started, from a folder that does not exist, so the button
        // has to look the address up when it is clicked.
        GameConfig.LoadFor(Path.Combine(Path.GetTempPath(), "zorbly-no-config-" + Guid.NewGuid().ToString("N")), h.Log);
        try
        {
            h.Click(h.Path("TopSideBtn/optionButton"));
            h.Click(h.Path("optionPanel/1"));
            h.Click(h.Path("settingPanel/0/5"));

            Assert.Empty(h.Engine.Device.OpenedUrls);
            Assert.Contains(h.Log.Lines, l => l.Contains("no store page address is configured"));
        }
        finally
        {
            // The configuration is shared between tests; left empty, it would fail those that
            // expect the shipped pages.
            GameConfig.LoadFor(GameHarness.AssetsDir, h.Log);
        }
    }
}
