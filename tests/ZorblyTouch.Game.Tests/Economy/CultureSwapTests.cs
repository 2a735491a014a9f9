using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Economy;

/// <summary>
/// A player who changes the system's regional format, or shares a data folder between accounts:
/// the gift timers saved under one format run on unchanged under the next.
/// </summary>
public sealed class CultureSwapTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-culture-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTime Clock = GameHarness.DefaultClock;

    public CultureSwapTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string StoreFile => Path.Combine(_dir, DataPaths.PrefsFileName);

    // The home screen of a launch under one culture (the device's and the thread's), on the store
    // file, for a few frames; the store is saved when it ends.
    private static (DateTime Gift, DateTime GiftAdded, DateTime Day, DateTime DayAdded, string Countdown, Log Log) Launch(
        string file, string culture, DateTime clock, Action<PreferenceStore>? seed = null)
    {
        var before = CultureInfo.CurrentCulture;
        var c = CultureInfo.GetCultureInfo(culture);
        CultureInfo.CurrentCulture = c;
        try
        {
            var log = new Log();
            var prefs = new PreferenceStore(file, log);
            seed?.Invoke(prefs);
            using var h = new GameHarness(prefs: prefs, log: log, clock: clock, services: e => e.Device.Culture = c);
            h.Frames(3);
            var gift = h.Engine.FindObjectOfType<energyManageer>()!;
            var daily = h.Engine.FindObjectOfType<BackgroundTimer>()!;
            prefs.Flush();
            return (gift.nextEnergyTime, gift.lastAddedTime, daily.nextEnergyTime, daily.lastAddedTime, gift.textTimer!.text, log);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    private static void ReturningPlayer(PreferenceStore p)
    {
        p.SetInt("isgameloadedfirst", 1);
        GameHarness.GiftNotDue(p);
    }

    public static TheoryData<string, string> Swaps => new()
    {
        { "en-US", "en-GB" },
        { "en-GB", "en-US" },
        { "en-US", "de-DE" },
        { "de-DE", "ar-SA" },
        { "ar-SA", "th-TH" },
        { "th-TH", "en-US" },
        { "en-GB", "th-TH" },
        { "ar-SA", "en-US" },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void Timers_saved_under_one_regional_format_run_on_under_another(string first, string next)
    {
        var saved = Launch(StoreFile, first, Clock, ReturningPlayer);
        var read = Launch(StoreFile, next, Clock.AddSeconds(10));

        Assert.Equal(saved.Gift, read.Gift);
        Assert.Equal(saved.GiftAdded, read.GiftAdded);
        Assert.Equal(saved.Day, read.Day);
        Assert.Equal(saved.DayAdded, read.DayAdded);
        // Ten seconds on from an hour's wait, not a month away.
        Assert.Equal("NEXT GIFT\nIN\n00:59:49", read.Countdown);
        Assert.DoesNotContain(read.Log.Lines, l => l.Contains("cannot be read"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("th-TH")]
    public void A_store_of_an_earlier_version_reads_in_its_own_culture_and_is_written_back_in_the_fixed_form(string culture)
    {
        // GiftNotDue writes the culture's general text, as earlier versions did.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var old = new PreferenceStore(StoreFile, new Log());
            ReturningPlayer(old);
            old.Flush();
        }
        finally { CultureInfo.CurrentCulture = before; }

        var read = Launch(StoreFile, culture, Clock.AddSeconds(10));
        Assert.Equal(Clock.AddHours(1), read.Gift);
        Assert.Equal("NEXT GIFT\nIN\n00:59:49", read.Countdown);

        var after = new PreferenceStore(StoreFile, new Log());
        Assert.Equal(StoredDateTime.ToText(Clock.AddHours(1)), after.GetString("nextEnergyTime", ""));
        Assert.Equal(StoredDateTime.ToText(Clock.AddHours(12).AddMinutes(30).AddSeconds(30)), after.GetString("nextDayTime", ""));
    }
}
