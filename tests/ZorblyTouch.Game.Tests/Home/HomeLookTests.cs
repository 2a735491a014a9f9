/*
 * Each test runs a whole home screen in a GameHarness, lets frames pass, and reads positions,
 * transparency or texts from the scene's objects. Returning seeds the store of a player who has
 * launched before and has no gift due, and can hand the engine to a callback that sets services
 * and device values. Fades and slides take several frames, so most checks wait until the movement
 * is over, while the knob test samples it frame by frame.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Home;

/// <summary>What the home screen shows around its panels: the top bar, the play hint, the update form's title.</summary>
public class HomeLookTests
{
    private static GameHarness Returning(Action<GameEngine>? services = null) => new(prepare: p =>
    {
        p.SetInt("isgameloadedfirst", 1);
        GameHarness.GiftNotDue(p);
    }, services: services);

    private static float Hint(GameHarness h) => h.Path("CharacterBg/Hint").GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void The_star_count_sits_level_with_the_round_buttons()
    {
        using var h = Returning();
        h.Wait(1f);
        float stars = h.Path("TopPanel/starBg").GetComponent<RectTransform>()!.CanvasCentre.Y;
        foreach (var button in new[] { "TopSideBtn/shareButton", "TopSideBtn/optionButton", "TopSideBtn/LeaderboardBtn" })
            Assert.Equal(h.Path(button).GetComponent<RectTransform>()!.CanvasCentre.Y, stars, 0.01f);
    }

    // Every panel a tap cannot play through, by how it opens.
    public static TheoryData<string> Panels => new() { "settingPanel", "optionPanel", "appUpdatepanel", "Levels", "stylePanel", "extraGiftPanel" };

    /// <summary>
    /// The panel is switched on directly, without its button, so the hint has to follow the panel's
    /// state and not a click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Panels))]
    public void Tap_to_play_fades_away_while_a_panel_is_open_and_comes_back_after(string name)
    {
        using var h = Returning();
        h.Wait(1f);
        Assert.Equal(1f, Hint(h));
        // The panel is still closed here, so it is looked up from the Canvas root down.
        var panel = h.Engine.ActiveScene!.rootObjects.First(o => o.name == "Canvas").Find(name)!;
        panel.SetActive(true);
        h.Wait(0.25f);
        Assert.Equal(0f, Hint(h));
        panel.SetActive(false);
        h.Wait(0.25f);
        Assert.Equal(1f, Hint(h));
    }

    /// <summary>
    /// The record carries 1.2 and 1.5. Installed 1.0 is below both and gets the forced form; 1.3
    /// lies between them and gets the optional one.
    /// </summary>
    [Theory]
    [InlineData("1.0", "forced", "UPDATE REQUIRED")]
    [InlineData("1.3", "optional", "UPDATE AVAILABLE")]
    public void Each_update_form_has_its_own_title_from_the_frame_it_opens(string installed, string form, string title)
    {
        var reader = new FakeRecordReader();
        using var h = Returning(e =>
        {
            e.Services.Set(TestConfig.With("https://db.test/"));
            e.Services.Set<IRemoteRecordReader>(reader);
            e.Device.AppVersion = installed;
            e.Device.Platform = PlatformKind.Android;
        });
        h.Frames(2);
        reader.Answer(FakeRecordReader.Record("1.2", "1.5"));
        var panel = HomeScript.instance!.appUpdatepanel;
        // The loop stops at the frame in which the panel opens, so a title set one frame late
        // would fail. Twenty frames is the limit if it never opens.
        for (int i = 0; i < 20 && !panel.activeSelf; i++) h.Frames(1);
        Assert.True(panel.activeSelf);
        Assert.Equal(form == "forced", panel.GetChild(0).GetChild(1).activeSelf);
        Assert.Equal(title, panel.GetChild(0).GetChild(0).GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_switch_knob_glides_after_its_handle_and_rests_on_it_while_the_setting_is_stored_as_before()
    {
        using var h = Returning();
        h.Prefs.SetString("SFX", "ON");
        h.Wait(1f);
        HomeScript.instance!.settingPanel.SetActive(true);
        h.Wait(0.3f);
        var row = HomeScript.instance.settingPanel.GetChild(0).GetChild(0);
        var toggle = row.GetComponent<ToggleController>()!;
        var knob = toggle.handle.GetChild(0);
        // Measured from the handle's parent, so that it compares directly with onPosX and offPosX.
        float KnobX() => knob.position.X - toggle.handle.parent!.position.X;
        Assert.Equal(toggle.onPosX, KnobX(), 0.01f);

        h.Click(row.GetChild(1));
        var knobs = new List<float>();
        var stored = new List<string>();
        // Sixteen frames of 0.025 s cover 0.4 s after the click. Index 6 is the seventh frame, at
        // 0.175 s, just past the slide's 0.167 s; index 4 is at 0.125 s, when the knob must still
        // be at least 1 away from both ends.
        for (int i = 0; i < 16; i++)
        {
            h.Frames(1);
            knobs.Add(KnobX());
            stored.Add(h.Prefs.GetString("SFX", ""));
        }
        // The setting flips when the handle's slide ends (a sixth of a second), as it always has.
        Assert.Equal("OFF", stored[6]);
        // The knob is still on its way then, always heading one way, and comes to rest on the handle.
        Assert.InRange(knobs[4], toggle.offPosX + 1f, toggle.onPosX - 1f);
        // A descending sort leaves the list unchanged only if no sample lies to the right of the
        // one before it; equal neighbours are allowed.
        Assert.Equal(knobs.OrderByDescending(x => x), knobs);
        Assert.Equal(toggle.offPosX, knobs[^1], 0.01f);
        Assert.Equal(toggle.handle.localPosition.X, knobs[^1], 0.01f);
        Assert.Equal(Vector3.One, knob.localScale);
    }
}
