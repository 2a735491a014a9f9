using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The two ways the game keeps a moment in the store: as text (the gift timers) and as the 64-bit
/// binary form written in decimal (the saved clock).
/// </summary>
/// <remarks>
/// The text is one fixed form, the same under every regional format: the local date and time to the
/// whole second, as 2027-01-12T10:01:01 (Gregorian calendar, ASCII digits). Earlier versions wrote
/// the device culture's general text ("1/12/2027 10:01:01 AM" under American English), which another
/// culture reads as another day ("1 December" under British English) or not at all; such a text is
/// still read, with the culture of the device, when it is not in the fixed form.
/// </remarks>
public static class StoredDateTime
{
    /// <summary>What a missing binary moment reads as: one tick after the start of the year 1.</summary>
    public const string BinaryDefault = "1";

    /// <summary>The fixed form of a stored moment.</summary>
    public const string TextFormat = "yyyy-MM-ddTHH:mm:ss";

    // ---------------------------------------------------------------- text

    /// <summary>The fixed text of a moment: local date and time, whole seconds, under any culture.</summary>
    public static string ToText(DateTime moment) => moment.ToString(TextFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored moment: the fixed form first, then the general text of
    /// <paramref name="culture"/> (what earlier versions wrote). An absent or empty text is
    /// <paramref name="now"/>. So is a text that neither reads (written under another regional
    /// format by an earlier version): the timer then restarts from now rather than stopping the
    /// game, and the log says so.
    /// </summary>
    public static DateTime FromText(string? text, CultureInfo culture, DateTime now, Log log, string key = "")
    {
        if (string.IsNullOrEmpty(text)) return now;
        if (DateTime.TryParseExact(text, TextFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var moment)) return moment;
        if (DateTime.TryParse(text, culture, DateTimeStyles.None, out moment)) return moment;
        log.Write($"stored date-time {Described(key)}'{text}' cannot be read in culture '{culture.Name}'; taken as now");
        return now;
    }

    /// <summary>Stores a moment under a key in the fixed form.</summary>
    public static void Save(PreferenceStore prefs, string key, DateTime moment) =>
        prefs.SetString(key, ToText(moment));

    /// <summary>Reads a moment stored under a key (absent, empty or unreadable: now).</summary>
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
