/*
 * Exercises the settings switches: where the handle rests, how a slide runs frame by frame, and
 * when the stored setting flips. A switch reads its key when the panel opens, and Switching or a
 * tap on its track starts a slide that writes the new value only at its end. Slide time is the
 * static ToggleController.t, shared by the switches, so OpenSettings resets it and two
 * simultaneous slides affect each other. Tests that need exact numbers use Step with a fixed frame
 * time; the others simply wait until the slide is over.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Home;

public class ToggleControllerTests
{
    private static GameHarness Home(string sfx = "ON", string music = "ON", string vibrate = "ON") => new(prepare: p =>
    {
        p.SetInt("isgameloadedfirst", 1);
        GameHarness.GiftNotDue(p);
        p.SetString("SFX", sfx);
        p.SetString("background_music", music);
        p.SetString("vibrate", vibrate);
    });

    private static GameObject SettingPanel(GameHarness h) =>
        h.Engine.ActiveScene!.rootObjects.First(o => o.name == "Canvas").Find("settingPanel")!;

    /// <summary>Opens the settings and lets the switches take their first frame.</summary>
    private static void OpenSettings(GameHarness h)
    {
        h.Frames(1);
        SettingPanel(h).SetActive(true);
        h.Frames(1);
        // The time is static and keeps whatever an unfinished slide in another test left, which
        // would shift the worked numbers below.
        ToggleController.t = 0f;
    }

    private static ToggleController Switch(GameHarness h, int row) => h.Path("settingPanel/0/" + row).GetComponent<ToggleController>()!;

    private static float Alpha(GameObject icon) => icon.GetComponent<CanvasGroup>()!.alpha;

    /// <summary>
    /// One frame of exactly dt seconds with no input, for tests that check values after each frame.
    /// </summary>
    private static void Step(GameHarness h, float dt) => h.Engine.Step(dt, default);

    /// <summary>
    /// The expected position is (track - handle) / 2 - offset: (200 - 60) / 2 - 10 = 60, and (124 -
    /// 48) / 2 - 5 = 33. A handle as wide as its track cannot move, so both ends are 0.
    /// </summary>
    [Theory]
    [InlineData(200f, 60f, 10f, 60f)]
    [InlineData(124f, 48f, 5f, 33f)]
    [InlineData(100f, 100f, 0f, 0f)]
    public void The_ends_of_the_slide_sit_the_offset_inside_the_track(float track, float handle, float offset, float onX)
    {
        using var h = Home();
        h.Frames(1);
        var row = SettingPanel(h).GetChild(0).GetChild(0);
        var tc = row.GetComponent<ToggleController>()!;
        // The sizes are changed while the panel is still inactive, because the switch measures
        // them when it is activated. The results are checked right after that, before a frame
        // runs.
        tc.toggle.sizeDelta = new Vector2(track, 58f);
        tc.handle.GetComponent<RectTransform>()!.sizeDelta = new Vector2(handle, handle);
        tc.handleOffset = offset;
        SettingPanel(h).SetActive(true);

        Assert.Equal(handle, tc.handleSize);
        Assert.Equal(onX, tc.onPosX, 4);
        Assert.Equal(-onX, tc.offPosX, 4);
    }

    /// <summary>
    /// Only the exact text "ON" counts as on: "on", "yes" and empty text all start the switch off.
    /// </summary>
    public static TheoryData<int, string, string, string> StartStates => new()
    {
        { 0, "SFX", "ON", "isSeOn---True" },
        { 0, "SFX", "OFF", "isSeOn---False" },
        { 0, "SFX", "on", "isSeOn---False" },
        { 0, "SFX", "", "isSeOn---False" },
        { 1, "background_music", "ON", "isMusicOn---True" },
        { 1, "background_music", "OFF", "isMusicOn---False" },
        { 2, "vibrate", "ON", "isVibrateOn---True" },
        { 2, "vibrate", "yes", "isVibrateOn---False" },
        { 8, "ghost", "ON", "isGhostOn---True" },
        { 8, "ghost", "OFF", "isGhostOn---False" },
    };

    [Theory]
    [MemberData(nameof(StartStates))]
    public void A_switch_starts_where_its_stored_setting_says(int row, string key, string stored, string logLine)
    {
        using var h = new GameHarness(prepare: p => { p.SetInt("isgameloadedfirst", 1); GameHarness.GiftNotDue(p); p.SetString(key, stored); });
        OpenSettings(h);
        var tc = Switch(h, row);
        bool on = stored == "ON";

        Assert.Equal(on ? tc.onPosX : tc.offPosX, tc.handle.localPosition.X);
        Assert.Equal(on, tc.onIcon.activeSelf);
        Assert.Equal(!on, tc.offIcon.activeSelf);
        Assert.Contains(logLine, h.Log.Lines);
    }

    // Each step of a frame adds 0.12: frame, t after it, fading-out alpha, fading-in alpha, share of the way the handle has gone.
    private static readonly (int frame, float t, float fadingOut, float fadingIn, float share)[] WorkedExample =
    {
        (1, 0.36f, 0.88f, 0.24f, 0.36f),
        (2, 0.72f, 0.52f, 0.60f, 0.72f),
        (3, 0f, 0.16f, 0.96f, 1f),
    };

    [Fact]
    public void At_speed_6_and_0_02_s_frames_a_slide_ends_on_its_third_frame()
    {
        using var h = Home(sfx: "ON");
        OpenSettings(h);
        var tc = Switch(h, 0);
        // 6 times 0.02 is 0.12 a step. Three steps a frame, for the fade out, the fade in and the
        // handle, each use the time reached so far: 0.12, 0.24 and 0.36 in the first frame.
        tc.speed = 6f;
        float from = tc.onPosX, to = tc.offPosX;
        tc.Switching("SeToggle");

        foreach (var (frame, t, fadingOut, fadingIn, share) in WorkedExample)
        {
            Step(h, 0.02f);
            Assert.Equal(t, ToggleController.t, 4);
            Assert.Equal(fadingOut, Alpha(tc.onIcon), 4);
            Assert.Equal(fadingIn, Alpha(tc.offIcon), 4);
            Assert.Equal(from + (to - from) * share, tc.handle.localPosition.X, 3);
            // On the third frame the time passes 1 at 0.84 + 0.12 + 0.12 = 1.08. That ends the
            // slide, stores the setting and resets the time to 0; until then the old value stays
            // stored.
            Assert.Equal(frame < 3 ? "ON" : "OFF", h.Prefs.GetString("SFX", ""));
            Assert.Equal(frame < 3, tc.seSwitching);
        }
        // Compared without a tolerance: the handle is placed exactly on the end although the time
        // overshot it.
        Assert.Equal(to, tc.handle.localPosition.X);
        // Both icons stay active after a slide, so their alpha alone decides which one is seen.
        Assert.True(tc.onIcon.activeSelf && tc.offIcon.activeSelf);
        Assert.Equal("StartStaff ---False", h.Log.Lines[^1]);
    }

    [Theory]
    [InlineData(0, "SFX", "ON")]
    [InlineData(1, "background_music", "OFF")]
    [InlineData(2, "vibrate", "ON")]
    [InlineData(8, "ghost", "OFF")]
    public void Two_taps_during_one_slide_flip_the_setting_once(int row, string key, string stored)
    {
        using var h = new GameHarness(prepare: p => { p.SetInt("isgameloadedfirst", 1); GameHarness.GiftNotDue(p); p.SetString(key, stored); });
        OpenSettings(h);
        var track = h.Path("settingPanel/0/" + row + "/Track");

        h.Click(track);
        // Still the old value straight after the tap, as the flip waits for the end of the slide.
        // The second tap lands during that slide and has to be ignored, or the setting would flip
        // back.
        Assert.Equal(stored, h.Prefs.GetString(key, ""));
        h.Click(track);
        h.Wait(1f);

        Assert.Equal(stored == "ON" ? "OFF" : "ON", h.Prefs.GetString(key, ""));
        // The line is logged once per completed slide, so a single one proves that the second tap
        // did not queue another.
        Assert.Single(h.Log.Lines, l => l.StartsWith("StartStaff ---"));
    }

    [Fact]
    public void Every_slide_logs_the_sound_effects_state()
    {
        using var h = Home(sfx: "OFF", music: "ON");
        OpenSettings(h);
        h.Click(h.Path("settingPanel/0/1/Track"));
        h.Wait(1f);

        Assert.Equal("OFF", h.Prefs.GetString("background_music", ""));
        // The music switch was the one that moved, yet the line reports the sound effects state,
        // which is off here.
        Assert.Equal("StartStaff ---False", h.Log.Lines.Last(l => l.StartsWith("StartStaff")));
    }

    [Fact]
    public void Two_switches_sliding_together_share_one_slide_time()
    {
        using var h = Home(sfx: "ON", music: "ON");
        OpenSettings(h);
        var se = Switch(h, 0);
        var music = Switch(h, 1);
        se.speed = music.speed = 6f;
        se.Switching("SeToggle");
        music.Switching("MusicToggle");

        // Both switches add their three steps of 0.12 to the same time, the sound switch first, so
        // one frame advances it by 0.72 instead of 0.36.
        Step(h, 0.02f);
        // The sound switch used 0.36, the music switch went on to 0.72.
        Assert.Equal(0.72f, ToggleController.t, 4);

        Step(h, 0.02f);
        Assert.Equal("OFF", h.Prefs.GetString("SFX", ""));
        Assert.Equal(se.offPosX, se.handle.localPosition.X);
        // The sound switch passed 1 first and reset the time: the music slide began again.
        Assert.Equal(0.36f, ToggleController.t, 4);
        Assert.Equal(music.onPosX + (music.offPosX - music.onPosX) * 0.36f, music.handle.localPosition.X, 3);
        Assert.Equal("ON", h.Prefs.GetString("background_music", ""));

        // Alone now, the music slide goes from 0.36 to 0.72 in this frame and passes 1 in the
        // next, two frames after the sound switch finished.
        Step(h, 0.02f);
        Assert.Equal("ON", h.Prefs.GetString("background_music", ""));
        Step(h, 0.02f);
        Assert.Equal("OFF", h.Prefs.GetString("background_music", ""));
        Assert.False(music.musicSwitching);
    }

    [Fact]
    public void An_unknown_switch_name_starts_nothing()
    {
        using var h = Home();
        OpenSettings(h);
        var tc = Switch(h, 0);
        // None of the names a switch answers to, so no slide flag is set and both the setting and
        // the handle stay put.
        tc.Switching("Toggle");
        h.Wait(0.5f);

        Assert.False(tc.seSwitching || tc.musicSwitching || tc.vibSwitching);
        Assert.Equal("ON", h.Prefs.GetString("SFX", ""));
        Assert.Equal(tc.onPosX, tc.handle.localPosition.X);
    }

    [Fact]
    public void The_ghost_switch_follows_the_panels_own_children_and_is_on_until_the_player_turns_it_off()
    {
        using var h = Home();
        OpenSettings(h);
        var card = SettingPanel(h).GetChild(0);
        // Rows are looked up by child index, so this order is a contract: the ghost switch comes
        // last, at 8, and inserting a child before it would break the lookups here.
        Assert.Equal(new[] { "SeToggle", "MusicToggle", "VibrateToggle", "Title", "PrivacyBtn", "RateBtn", "CloseBtn", "Frame", "GhostToggle" },
            card.children.Select(c => c.name));
        var ghost = Switch(h, 8);
        Assert.True(ghost.isGhostOn);
        Assert.Equal(ghost.onPosX, ghost.handle.localPosition.X);
        // A missing key means on for this switch, and opening the panel does not write it. Only
        // the tap below creates the key.
        Assert.False(h.Prefs.HasKey("ghost"));

        h.Click(h.Path("settingPanel/0/8/Track"));
        h.Wait(1f);
        Assert.Equal("OFF", h.Prefs.GetString("ghost", ""));
        Assert.Equal("ON", h.Prefs.GetString("SFX", ""));
    }
}
