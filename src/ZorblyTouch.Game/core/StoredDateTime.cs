using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The two ways the game keeps a moment in the store: as the culture's general date-time text
/// (the gift timers) and as the 64-bit binary form written in decimal (the saved clock).
/// </summary>
public static class StoredDateTime
{
    /// <summary>What a missing binary moment reads as: one tick after the start of the year 1.</summary>
    public const string BinaryDefault = "1";

    // ---------------------------------------------------------------- culture text

    /// <summary>The culture's general text: short date, a space, long time (whole seconds).</summary>
    public static string ToText(DateTime moment, CultureInfo culture) => moment.ToString("G", culture);

    /// <summary>
    /// Reads a moment written by <see cref="ToText"/> with the same culture's general parser. An
    /// absent or empty text is <paramref name="now"/>. So is a text the culture cannot read (the
    /// device's regional format changed since it was saved): the timer then restarts from now
    /// rather than stopping the game, and the log says so.
    /// </summary>
    public static DateTime FromText(string? text, CultureInfo culture, DateTime now, Log log, string key = "")
    {
        if (string.IsNullOrEmpty(text)) return now;
        if (DateTime.TryParse(text, culture, DateTimeStyles.None, out var moment)) return moment;
        log.Write($"stored date-time {Described(key)}'{text}' cannot be read in culture '{culture.Name}'; taken as now");
        return now;
    }

    /// <summary>Stores a moment under a key as culture text.</summary>
    public static void Save(PreferenceStore prefs, string key, DateTime moment, CultureInfo culture) =>
        prefs.SetString(key, ToText(moment, culture));

    /// <summary>Reads a moment stored under a key as culture text (absent, empty or unreadable: now).</summary>
    public static DateTime Load(PreferenceStore prefs, string key, CultureInfo culture, DateTime now, Log log) =>
        FromText(prefs.GetString(key, ""), culture, now, log, key);

    // ---------------------------------------------------------------- binary form

    /// <summary>
    /// The binary form as decimal text: UTC ticks with the top bit marking a local time, so a local
    /// moment is a negative number. Written with invariant digits and sign, since some cultures
    /// use a minus sign that another culture's parser would refuse.
    /// </summary>
    public static string ToBinaryText(DateTime moment) => moment.ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns decimal binary text back into a moment (a local one comes back in local time). Text
    /// that is not a 64-bit number, or not a valid binary moment, reads like a missing value
    /// ("1"), with a log line.
    /// </summary>
    public static DateTime FromBinaryText(string? text, Log log, string key = "")
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long binary))
        {
            try { return DateTime.FromBinary(binary); }
            catch (ArgumentException) { }
        }
        log.Write($"stored binary date-time {Described(key)}'{text}' is not a moment; read as {BinaryDefault}");
        return DateTime.FromBinary(1);
    }

    /// <summary>Stores a moment under a key in the binary form.</summary>
    public static void SaveBinary(PreferenceStore prefs, string key, DateTime moment) =>
        prefs.SetString(key, ToBinaryText(moment));

    /// <summary>Reads a moment stored under a key in the binary form, with the default "1".</summary>
    public static DateTime LoadBinary(PreferenceStore prefs, string key, Log log) =>
        FromBinaryText(prefs.GetString(key, BinaryDefault), log, key);

    private static string Described(string key) => key.Length == 0 ? "" : $"under '{key}' ";
}
