/*
 * Checks which preference keys the home screen creates or keeps in its first frame. The stored
 * isgameloadedfirst value picks the pass: without it the full first-launch state is written, with
 * it stored values stay and absent keys are filled with blank defaults. Each test seeds the store
 * through the harness, steps one frame and compares the store as a whole, so an unexpected extra
 * key fails as surely as a missing one.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Home;

public class StoredStateTests
{
    // Keys the economy writes for itself from its own first frames; the home screen's passes never touch them.
    private static readonly string[] EconomyKeys =
        { "IncreseTimerValue", "DayEnd", "nextEnergyTime", "LastAddedTime", "nextDayTime", "LastDayTime", "lastSavedDate1" };

    /// <summary>
    /// Flattens the store into boxed ints and strings, so 1 and "1" stay different when compared.
    /// An entry without an int is taken as text.
    /// </summary>
    private static Dictionary<string, object> Store(PreferenceStore prefs)
    {
        var all = new Dictionary<string, object>();
        foreach (var (key, i, text) in prefs.Entries())
            if (Array.IndexOf(EconomyKeys, key) < 0) all[key] = i.HasValue ? i.Value : text!;
        return all;
    }

    /// <summary>
    /// Fourteen fixed keys plus one unlock key per trail; only trail 0 starts unlocked.
    /// </summary>
    private static Dictionary<string, object> FirstLaunchValues(int trails)
    {
        var expected = new Dictionary<string, object>
        {
            ["isgameloadedfirst"] = 1, ["bestScore"] = 0, ["currentScore"] = 0, ["starScore"] = 0,
            ["background_music"] = "ON", ["SFX"] = "ON", ["vibrate"] = "ON", ["quitFlag"] = "true",
            ["currentSelectedTrail"] = 0, ["TotalUnlockLevel"] = 1, ["ExtraGift"] = 1, ["isLevelPlay"] = "false",
            ["Level"] = 1, ["euipTail"] = 0,
        };
        for (int i = 0; i < trails; i++) expected["unlockTail" + i] = i == 0 ? 1 : 0;
        return expected;
    }

    [Fact]
    public void An_empty_store_gets_the_whole_first_launch_state()
    {
        using var h = new GameHarness();
        h.Frames(1);

        var store = Store(h.Prefs);
        // 14 fixed keys and 12 trails make 26, so this also pins the number of trails the scene
        // sets.
        Assert.Equal(26, store.Count);
        Assert.Equal(FirstLaunchValues(12), store);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_scene_decides_how_many_trail_keys_both_passes_cover(bool alreadyLaunched)
    {
        using var h = new GameHarness(prepare: p => { if (alreadyLaunched) p.SetInt("isgameloadedfirst", 1); });
        // Set before the first frame, since that is when the home screen reads it to write the
        // trail keys.
        h.Engine.FindObjectOfType<HomeScript>()!.numberOfTrail = 3;
        h.Frames(1);

        var trailKeys = Store(h.Prefs).Keys.Where(k => k.StartsWith("unlockTail")).OrderBy(k => k);
        Assert.Equal(new[] { "unlockTail0", "unlockTail1", "unlockTail2" }, trailKeys);
    }

    [Fact]
    public void A_later_start_keeps_every_stored_value()
    {
        // The values differ from the defaults on purpose, such as lower-case "on" and ExtraGift at
        // 0, so a reset or a tidied value would show. StyleSelected and showAppUpdate belong to
        // neither pass and must survive as well.
        var seeded = new Dictionary<string, object>
        {
            ["isgameloadedfirst"] = 1, ["bestScore"] = 1200, ["currentScore"] = 372, ["starScore"] = 45,
            ["vibrate"] = "OFF", ["SFX"] = "on", ["background_music"] = "ON", ["currentSelectedTrail"] = 2,
            ["quitFlag"] = "false", ["TotalUnlockLevel"] = 7, ["Level"] = 7, ["ExtraGift"] = 0,
            ["isLevelPlay"] = "true", ["euipTail"] = 3, ["StyleSelected"] = "BlueStyle", ["showAppUpdate"] = 1,
        };
        for (int i = 0; i < 12; i++) seeded["unlockTail" + i] = i < 4 ? 1 : 0;
        using var h = new GameHarness(prepare: p =>
        {
            // Stores each value under its own type, because an int saved as text would not compare
            // equal afterwards.
            foreach (var (k, v) in seeded)
                if (v is int n) p.SetInt(k, n); else p.SetString(k, (string)v);
        });
        h.Frames(1);

        Assert.Equal(seeded, Store(h.Prefs));
    }

    [Fact]
    public void A_later_start_creates_missing_keys_with_their_defaults()
    {
        using var h = new GameHarness(prepare: p => p.SetInt("isgameloadedfirst", 1));
        h.Engine.FindObjectOfType<HomeScript>()!.numberOfTrail = 3;
        h.Frames(1);

        // These are the bare type defaults, 0 and empty text, and not the first-launch values: SFX
        // becomes "" where a first launch writes "ON", and trail 0 stays locked at 0 where a first
        // launch writes 1.
        var expected = new Dictionary<string, object>
        {
            ["isgameloadedfirst"] = 1, ["bestScore"] = 0, ["currentScore"] = 0, ["starScore"] = 0,
            ["vibrate"] = "", ["SFX"] = "", ["background_music"] = "", ["currentSelectedTrail"] = 0,
            ["quitFlag"] = "", ["TotalUnlockLevel"] = 0, ["Level"] = 0, ["ExtraGift"] = 0,
            ["isLevelPlay"] = "", ["euipTail"] = 0, ["unlockTail0"] = 0, ["unlockTail1"] = 0, ["unlockTail2"] = 0,
        };
        Assert.Equal(expected, Store(h.Prefs));
    }
}
