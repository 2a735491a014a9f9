/*
 * Checks how moments are stored as text in the preference store, in two forms. The readable form
 * is a fixed, culture-free pattern to the second, whose reader also accepts text in the given
 * culture's own format and falls back to a supplied "now". The binary form keeps ticks and kind
 * exactly and falls back to a moment of one tick. Both readers take a log, so the tests can tell a
 * value that is merely absent, which is silent, from one that could not be read.
 */
using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Home;

public class StoredDateTimeTests
{
    /// <summary>
    /// Passed in as the current time, so the fallback can be compared exactly without reading the
    /// clock.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Chosen to differ in day and month order, separators, digits and calendar; th-TH, for one,
    /// counts Buddhist years by default.
    /// </summary>
    private static readonly string[] Cultures = ["en-US", "en-GB", "de-DE", "ar-SA", "th-TH", "fa-IR", "ja-JP"];

    public static TheoryData<string, string> CulturePairs()
    {
        // Each of the 7 cultures writes for each of the 7 readers, itself included, which gives 49
        // cases.
        var pairs = new TheoryData<string, string>();
        foreach (var writer in Cultures)
            foreach (var reader in Cultures)
                pairs.Add(writer, reader);
        return pairs;
    }

    // The culture of the thread as well as the one handed in: a writer that fell back on the
    // thread's own format would be caught too.
    private static T Under<T>(string culture, Func<CultureInfo, T> run)
    {
        var before = CultureInfo.CurrentCulture;
        var c = CultureInfo.GetCultureInfo(culture);
        CultureInfo.CurrentCulture = c;
        // The culture belongs to the thread, which other tests reuse, so it is put back even when
        // the run throws.
        try { return run(c); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [MemberData(nameof(CulturePairs))]
    public void A_moment_written_under_one_culture_reads_the_same_under_any_other(string writer, string reader)
    {
        var moment = new DateTime(2027, 1, 12, 10, 1, 1, 870);
        var log = new Log();

        string text = Under(writer, _ => StoredDateTime.ToText(moment));
        var back = Under(reader, c => StoredDateTime.FromText(text, c, Now, log));

        // The text stops at whole seconds: 10:01:01.870 is written and 10:01:01 comes back.
        Assert.Equal(moment.AddMilliseconds(-870), back);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    [InlineData("fa-IR")]
    public void The_text_is_one_fixed_form_in_the_western_calendar_and_digits(string culture)
    {
        Assert.Equal("2027-03-09T17:04:59", Under(culture, _ => StoredDateTime.ToText(new DateTime(2027, 3, 9, 17, 4, 59, 870))));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    [InlineData("ja-JP")]
    public void A_culture_text_written_by_an_earlier_version_still_reads_in_that_culture(string name)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        var moment = new DateTime(2027, 1, 12, 10, 1, 1);
        var log = new Log();

        // The "G" format is the culture's short date with long time. It is read with the same
        // culture that wrote it, and the empty log shows it was not replaced by "now".
        Assert.Equal(moment, StoredDateTime.FromText(moment.ToString("G", culture), culture, Now, log));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The flag tells whether a log line is expected: null and empty text are silent. The American
    /// text fails in German because 22 would have to be a month.
    /// </summary>
    public static TheoryData<string?, string, bool> Unreadable => new()
    {
        { null, "en-US", false },
        { "", "en-US", false },
        { "not a moment", "en-US", true },
        // Saved before the regional format changed from American to German.
        { "12/22/2026 1:05:09 PM", "de-DE", true },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Absent_empty_or_unreadable_text_reads_as_now(string? text, string culture, bool logged)
    {
        var log = new Log();
        Assert.Equal(Now, StoredDateTime.FromText(text, CultureInfo.GetCultureInfo(culture), Now, log, "nextEnergyTime"));
        // The line has to name the key, so a reader of the log can tell which stored value was
        // replaced.
        Assert.Equal(logged, log.Lines.Any(l => l.Contains("nextEnergyTime") && l.Contains("taken as now")));
    }

    [Fact]
    public void The_store_helpers_write_the_fixed_form_and_read_it_back()
    {
        var prefs = new PreferenceStore(null, new Log());
        var culture = CultureInfo.GetCultureInfo("de-DE");
        var moment = new DateTime(2027, 1, 2, 3, 4, 5);
        StoredDateTime.Save(prefs, "LastAddedTime", moment);

        Assert.Equal("2027-01-02T03:04:05", prefs.GetString("LastAddedTime", ""));
        Assert.Equal(moment, StoredDateTime.Load(prefs, "LastAddedTime", culture, Now, new Log()));
        // This key was never saved, so the load returns the "now" it was given.
        Assert.Equal(Now, StoredDateTime.Load(prefs, "nextDayTime", culture, Now, new Log()));
    }

    [Theory]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    public void The_binary_form_keeps_the_moment_and_its_kind(DateTimeKind kind)
    {
        // The extra 1234 ticks, of 100 ns each, lie below a millisecond and would be lost by a
        // form that rounds.
        var moment = new DateTime(2027, 3, 9, 17, 4, 59, 870, kind).AddTicks(1234);
        var text = StoredDateTime.ToBinaryText(moment);

        Assert.Equal(moment.ToBinary().ToString(CultureInfo.InvariantCulture), text);
        var back = StoredDateTime.FromBinaryText(text, new Log());
        Assert.Equal(moment, back);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(kind, back.Kind);
    }

    [Fact]
    public void A_missing_binary_moment_is_one_tick_with_no_kind()
    {
        var prefs = new PreferenceStore(null, new Log());
        var log = new Log();
        var moment = StoredDateTime.LoadBinary(prefs, "lastSavedDate1", log);

        // One tick is the marker for "never saved"; the empty log shows that a missing key is not
        // treated as an error.
        Assert.Equal(1L, moment.Ticks);
        Assert.Equal(DateTimeKind.Unspecified, moment.Kind);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The third case begins with the Unicode minus sign, not a hyphen. The fourth is too large for
    /// a long. The last, 2^62 - 1, fits a long but has more ticks than a DateTime can hold, so it
    /// parses as a number and fails only on conversion.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("\u2212123")]
    [InlineData("99999999999999999999")]
    [InlineData("4611686018427387903")]
    public void Binary_text_that_is_not_a_moment_reads_like_a_missing_one(string text)
    {
        var log = new Log();
        var moment = StoredDateTime.FromBinaryText(text, log, "lastSavedDate1");

        Assert.Equal(1L, moment.Ticks);
        // Unlike a missing key, unreadable text is reported, and under its key.
        Assert.Contains(log.Lines, l => l.Contains("lastSavedDate1"));
    }
}
