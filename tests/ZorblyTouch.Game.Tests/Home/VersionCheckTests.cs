/*
 * Checks how the home screen compares the installed app version with a remotely read record of
 * minimum and current versions, and what its update panel then shows. The tests build the screen
 * through Home, which sets preferences and puts in a FakeRecordReader, run frames so that a read
 * can start, be answered and be applied, then look at the result through HomeScript.instance. That
 * static is why a harness must exist before a panel helper is called. Some tests let the reader
 * answer by itself with AutoAnswer; others call Answer to choose when a read ends. A second class
 * measures allocations while a read is pending.
 */
using System.Globalization;
using ZorblyTouch.Engine;
using ZorblyTouch.Tests;

namespace ZorblyTouch.Game.Tests.Home;

public class VersionCheckTests
{
    /// <summary>
    /// The defaults describe an Android device with sound on and an https address, so a test names
    /// only what it changes. The installed version is passed as text, because reading that text
    /// under the chosen culture is part of what is tested.
    /// </summary>
    private static GameHarness Home(FakeRecordReader reader, string installed, PlatformKind platform = PlatformKind.Android, string sfx = "ON",
        string culture = "en-US", string address = "https://db.test/") =>
        new(prepare: p =>
        {
            p.SetInt("isgameloadedfirst", 1);
            p.SetString("SFX", sfx);
        }, services: e =>
        {
            e.Services.Set(TestConfig.With(address));
            e.Services.Set<IRemoteRecordReader>(reader);
            e.Device.AppVersion = installed;
            e.Device.Platform = platform;
            e.Device.Culture = CultureInfo.GetCultureInfo(culture);
        });

    private static GameObject Panel(GameHarness h) => HomeScript.instance!.appUpdatepanel;
    /// <summary>
    /// The parts are found by child order, not by name: under the panel's first child, index 1 is
    /// the forced view, 2 the optional one and 3 the message text. Reordering those children would
    /// make these helpers look at the wrong object.
    /// </summary>
    private static GameObject Forced(GameHarness h) => Panel(h).GetChild(0).GetChild(1);
    private static GameObject Optional(GameHarness h) => Panel(h).GetChild(0).GetChild(2);
    private static string Message(GameHarness h) => Panel(h).GetChild(0).GetChild(3).GetComponent<Text>()!.text;
    private static bool Sound(GameHarness h) => Panel(h).GetComponent<AudioSource>()!.enabled;

    // installed, min, current, platform, what shows: "forced", "optional" or "" (nothing)
    public static TheoryData<string, string, string, PlatformKind, string> Cases => new()
    {
        { "1.0", "1.2", "1.5", PlatformKind.Android, "forced" },
        { "1.2", "1.0", "1.5", PlatformKind.Android, "optional" },
        { "1.2", "1.2", "1.5", PlatformKind.Android, "" },          // equal to the minimum
        { "1.5", "1.0", "1.5", PlatformKind.Android, "" },          // at the current version
        { "1.9", "1.10", "2.0", PlatformKind.Android, "optional" }, // 1.10 reads as 1.1: older than 1.9
        { "1.2", "0", "0", PlatformKind.Android, "" },              // missing values read as 0
        { "1.2", "\"1.0\"", "\"1.5\"", PlatformKind.Android, "optional" },  // numeric texts
    };

    /// <summary>
    /// An installed version below the minimum is forced (1.0 against 1.2), and one strictly between
    /// minimum and current is offered the update (1.0 &lt; 1.2 &lt; 1.5). Equality with the minimum
    /// falls in neither group, so 1.2 against 1.2 and 1.5 shows nothing although a newer version
    /// exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_record_against_the_installed_version(string installed, string min, string current, PlatformKind platform, string shows)
    {
        var reader = new FakeRecordReader { AutoAnswer = () => FakeRecordReader.Record(min, current) };
        using var h = Home(reader, installed, platform);
        // With AutoAnswer, four frames are enough for a read to start, be answered and be applied
        // on the main loop.
        h.Frames(4);
        Assert.Equal(shows != "", Panel(h).activeSelf);
        if (shows == "") return;
        Assert.Equal(shows == "forced", Forced(h).activeSelf);
        Assert.Equal(shows == "optional", Optional(h).activeSelf);
        Assert.Equal(shows == "forced" ? "Update now" : "A new version", Message(h));
        Assert.Contains(shows == "forced" ? "Hard update" : "Soft update", h.Log.Lines);
        Assert.True(Sound(h));
    }

    /// <summary>
    /// Version 1.2 lies between Android's 1.0 and 1.5 but below the iOS minimum of 1.4, so the two
    /// sets of values lead to different views and the forced one proves which set was used.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.IPhone)]
    [InlineData(PlatformKind.Desktop)]
    public void Every_platform_but_Android_uses_the_iOS_values(PlatformKind platform)
    {
        // Android would offer an update; iOS forces one.
        var reader = new FakeRecordReader { AutoAnswer = () => FakeRecordReader.Record("1.0", "1.5", iosMin: "1.4", iosCurrent: "1.5") };
        using var h = Home(reader, "1.2", platform);
        h.Frames(4);
        Assert.True(Forced(h).activeSelf);
        Assert.Equal("iOS Update now", Message(h));
    }

    [Fact]
    public void With_sound_effects_off_the_panel_shows_without_its_sound()
    {
        // 1.0 is below 1.2, so the panel is due whatever the sound setting; only the enabled flag
        // of its AudioSource depends on SFX.
        var reader = new FakeRecordReader { AutoAnswer = () => FakeRecordReader.Record("1.2", "1.5") };
        using var h = Home(reader, "1.0", sfx: "OFF");
        h.Frames(4);
        Assert.True(Panel(h).activeSelf);
        Assert.False(Sound(h));
    }

    [Fact]
    public void The_later_button_hides_the_offer_until_the_app_is_paused()
    {
        var reader = new FakeRecordReader { AutoAnswer = () => FakeRecordReader.Record("1.0", "1.5") };
        using var h = Home(reader, "1.2");
        h.Frames(4);
        Assert.True(Optional(h).activeSelf);
        // The click stores showAppUpdate = 1, and while that is set, further reads of the same
        // record leave the panel hidden. The ten frames below give later reads the chance to bring
        // it back.
        h.Click(Optional(h).GetChild(0));
        Assert.False(Panel(h).activeSelf);
        Assert.Equal(1, h.Prefs.GetInt("showAppUpdate", 0));
        h.Frames(10);
        Assert.False(Panel(h).activeSelf);

        // Going through a pause clears the stored flag, so the next applied read makes the offer
        // again.
        h.Engine.SetPaused(true);
        h.Engine.SetPaused(false);
        Assert.Equal(0, h.Prefs.GetInt("showAppUpdate", 0));
        h.Frames(4);
        Assert.True(Panel(h).activeSelf);
    }

    [Fact]
    public void At_most_one_read_is_in_flight_and_each_answer_starts_the_next()
    {
        var reader = new FakeRecordReader();
        using var h = Home(reader, "1.0");
        // No answer is given here, so a screen that did not wait for its pending read would start
        // more of them in these twenty frames.
        h.Frames(20);
        Assert.Equal(1, reader.Started);
        reader.Answer(FakeRecordReader.Record("1.2", "1.5"));
        Assert.False(Panel(h).activeSelf);   // handed to the main loop, not applied on the reader's thread
        h.Frames(1);
        Assert.True(Panel(h).activeSelf);
        // The second read is left unanswered, so the count stops at 2 even though frames remain.
        h.Frames(5);
        Assert.Equal(2, reader.Started);
    }

    /// <summary>
    /// Record takes its values as raw JSON, so the garbage row delivers a string that is no number
    /// and an array. It must end like a failed read: one log text, the version fields still at 0
    /// and no panel.
    /// </summary>
    [Theory]
    [InlineData("failed")]
    [InlineData("garbage")]
    public void A_failed_or_unreadable_read_logs_Crashed_and_changes_nothing(string kind)
    {
        var reader = new FakeRecordReader();
        using var h = Home(reader, "1.0");
        h.Frames(2);
        reader.Answer(kind == "failed" ? RemoteRead.Failed("timed out") : FakeRecordReader.Record("\"one\"", "[1]"));
        h.Frames(2);
        Assert.Contains("Crashed...!!", h.Log.Lines);
        Assert.False(Panel(h).activeSelf);
        Assert.Equal(0f, HomeScript.instance!.androidMinVersion);
        // The next read goes on as before.
        reader.Answer(FakeRecordReader.Record("1.2", "1.5"));
        h.Frames(2);
        Assert.True(Forced(h).activeSelf);
    }

    // A key twice in one object: the JSON reader lets it through and the first look-up there throws.
    [Theory]
    [InlineData("""{ "iOS": { "MinVersion": 9, "MinVersion": 0 } }""", PlatformKind.Desktop)]
    [InlineData("""{ "iOS": { "MinVersion": 9, "MinVersion": 0 } }""", PlatformKind.Android)]
    [InlineData("""{ "Android": { "MinVersion": 9 }, "Android": { "MinVersion": 0 } }""", PlatformKind.Android)]
    [InlineData("""{ "Android": { "MinVersion": 9, "HardMessage": "a", "HardMessage": "b" } }""", PlatformKind.Android)]
    public void A_record_with_a_key_twice_is_a_failed_read_logged_once_not_a_fault_on_every_read(string record, PlatformKind platform)
    {
        var reader = new FakeRecordReader { AutoAnswer = () => RemoteRead.Succeeded(System.Text.Json.Nodes.JsonNode.Parse(record)) };
        using var h = Home(reader, "1.0", platform);
        h.Frames(40);
        // More than ten reads in forty frames show that the failure does not stop the cycle, while
        // the single log line shows that its repeats stay quiet.
        Assert.True(reader.Started > 10);
        Assert.Single(h.Log.Lines, l => l == "Crashed...!!");
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("error"));
        Assert.False(Panel(h).activeSelf);
        // A minimum of 9 would force the panel on version 1.0 if it were kept. Zero and an empty
        // message show that a record which fails part way leaves none of these values behind.
        Assert.Equal(0f, HomeScript.instance!.androidMinVersion);
        Assert.Equal("", HomeScript.instance!.androidHardUpdateMsg);
    }

    /// <summary>
    /// The same object is returned for each read, so code that skipped an unchanged record would
    /// leave the panel hidden after the test hides it by hand.
    /// </summary>
    [Fact]
    public void The_same_record_handed_over_again_still_forces_the_panel_on_every_read()
    {
        var record = FakeRecordReader.Record("1.2", "1.5");
        var reader = new FakeRecordReader { AutoAnswer = () => record };
        using var h = Home(reader, "1.0");
        h.Frames(4);
        Assert.True(Forced(h).activeSelf);
        Panel(h).SetActive(false);
        h.Frames(2);
        Assert.True(Panel(h).activeSelf);
        Assert.Equal("Update now", Message(h));
    }

    [Fact]
    public void A_read_that_finishes_after_the_home_screen_left_is_never_applied()
    {
        var reader = new FakeRecordReader();
        using var h = Home(reader, "1.0");
        h.Frames(2);
        h.Engine.LoadScene("PlayScene");
        // LoadScene only requests the change and this call carries it out, so the answer below
        // arrives when the screen that asked is gone. Version 1.0 is below 1.2, so applying it
        // would have logged the hard update.
        h.Engine.ApplyPendingSceneLoad();
        reader.Answer(FakeRecordReader.Record("1.2", "1.5"));
        h.Frames(3);
        Assert.Equal("PlayScene", h.SceneName);
        Assert.DoesNotContain("Hard update", h.Log.Lines);
    }

    /// <summary>
    /// Other tests see a read start within two frames, so none after ten means that the address
    /// held it back.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://db.test/")]
    public void Without_a_usable_address_nothing_is_read(string address)
    {
        var reader = new FakeRecordReader();
        using var h = Home(reader, "1.0", address: address);
        h.Frames(10);
        Assert.Equal(0, reader.Started);
    }

    // text, culture, read, expected
    [Theory]
    [InlineData("1.5", "de-DE", true, 1.5f)]      // a dot first, whatever the culture: never fifteen
    [InlineData("1,5", "de-DE", true, 1.5f)]      // the culture's own mark second
    [InlineData("1.5", "en-US", true, 1.5f)]
    [InlineData("1,5", "en-US", false, 0f)]       // a group mark is not a decimal one
    [InlineData("1.10", "fr-FR", true, 1.1f)]
    [InlineData("two", "en-US", false, 0f)]
    public void Version_texts_are_read_with_invariant_rules_first_then_the_culture(string text, string culture, bool read, float expected)
    {
        Assert.Equal(read, HomeScript.TryReadVersion(text, CultureInfo.GetCultureInfo(culture), out float v));
        if (read) Assert.Equal(expected, v);
    }

    /// <summary>
    /// Read as written, 1.5 lies between 1.2 and 2.0 and the update is optional. Taking the dot as
    /// a German group mark would give 15, which is above the current version, and no panel would
    /// show. The record's comma texts need the culture's rules, so both ways of reading are used in
    /// one comparison.
    /// </summary>
    [Fact]
    public void The_installed_version_under_a_comma_culture_is_read_as_written()
    {
        var reader = new FakeRecordReader { AutoAnswer = () => FakeRecordReader.Record("\"1,2\"", "\"2,0\"") };
        using var h = Home(reader, "1.5", culture: "de-DE");
        h.Frames(4);
        Assert.Equal(1.5f, HomeScript.instance!.deviceVersion);
        Assert.True(Optional(h).activeSelf);
    }
}

public class HomeServicesAllocationTests
{
    /// <summary>
    /// The reader never answers, so the screen stays in its waiting state for the whole
    /// measurement.
    /// </summary>
    [Fact]
    public void An_idle_home_screen_with_a_read_under_way_allocates_nothing_per_frame()
    {
        var reader = new FakeRecordReader();
        using var h = new GameHarness(prepare: p => p.SetInt("isgameloadedfirst", 1), services: e =>
        {
            e.Services.Set(TestConfig.With("https://db.test/"));
            e.Services.Set<IRemoteRecordReader>(reader);
            e.Services.Set<IAdvertSdk>(new FakeAdverts());
        });
        // Past the first moments, when the panels and counters make their texts once.
        h.Wait(6f);
        FrameAllocations.AssertNone(() => h.Frames(1), 200);
        // Still one: the pending read was neither dropped nor doubled, so the measured frames were
        // waiting ones.
        Assert.Equal(1, reader.Started);
    }
}
