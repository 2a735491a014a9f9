using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Home;

public class StoredDateTimeTests
{
    private static readonly DateTime Now = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    public void A_moment_comes_back_in_the_same_culture_to_the_whole_second(string name)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        var moment = new DateTime(2027, 3, 9, 17, 4, 59, 870, DateTimeKind.Local);
        var log = new Log();

        var back = StoredDateTime.FromText(StoredDateTime.ToText(moment, culture), culture, Now, log);

        Assert.Equal(moment.AddMilliseconds(-870), back);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_text_is_the_cultures_short_date_and_long_time()
    {
        var culture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("09.03.2027 17:04:59", StoredDateTime.ToText(new DateTime(2027, 3, 9, 17, 4, 59, 870), culture));
    }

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
        Assert.Equal(logged, log.Lines.Any(l => l.Contains("nextEnergyTime") && l.Contains("taken as now")));
    }

    [Fact]
    public void The_store_helpers_write_and_read_the_culture_text()
    {
        var prefs = new PreferenceStore(null, new Log());
        var culture = CultureInfo.GetCultureInfo("de-DE");
        var moment = new DateTime(2027, 1, 2, 3, 4, 5);
        StoredDateTime.Save(prefs, "LastAddedTime", moment, culture);

        Assert.Equal("02.01.2027 03:04:05", prefs.GetString("LastAddedTime", ""));
        Assert.Equal(moment, StoredDateTime.Load(prefs, "LastAddedTime", culture, Now, new Log()));
        Assert.Equal(Now, StoredDateTime.Load(prefs, "nextDayTime", culture, Now, new Log()));
    }

    [Theory]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    public void The_binary_form_keeps_the_moment_and_its_kind(DateTimeKind kind)
    {
        var moment = new DateTime(2027, 3, 9, 17, 4, 59, 870, kind).AddTicks(1234);
        var text = StoredDateTime.ToBinaryText(moment);

        Assert.Equal(moment.ToBinary().ToString(CultureInfo.InvariantCulture), text);
        var back = StoredDateTime.FromBinaryText(text, new Log());
        Assert.Equal(moment, back);
        Assert.Equal(kind, back.Kind);
    }

    [Fact]
    public void A_missing_binary_moment_is_one_tick_with_no_kind()
    {
        var prefs = new PreferenceStore(null, new Log());
        var log = new Log();
        var moment = StoredDateTime.LoadBinary(prefs, "lastSavedDate1", log);

        Assert.Equal(1L, moment.Ticks);
        Assert.Equal(DateTimeKind.Unspecified, moment.Kind);
        Assert.Empty(log.Lines);
    }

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
        Assert.Contains(log.Lines, l => l.Contains("lastSavedDate1"));
    }
}
