using System.Globalization;

namespace ZorblyTouch.Game;

/// <summary>
/// The day's course: the endless patterns, chosen for each slot of the column from the local date
/// alone. Every player gets the same patterns that day, in the same places, whatever they pick up or
/// however they move: the choice for a slot depends on the day and the slot's number, never on how
/// many numbers were drawn before it nor on the score the player happens to have. The day changes
/// at local midnight of the device's wall clock.
/// </summary>
public static class DailyCourse
{
    /// <summary>The day of a wall-clock time as yyyymmdd.</summary>
    public static int DayOf(DateTime localTime) => localTime.Year * 10000 + localTime.Month * 100 + localTime.Day;

    /// <summary>The date of a yyyymmdd day; false for a number that is not one.</summary>
    public static bool TryDate(int day, out DateTime date)
    {
        date = default;
        int y = day / 10000, m = day / 100 % 100, d = day % 100;
        if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        date = new DateTime(y, m, d);
        return true;
    }

    /// <summary>"22 DEC" for a yyyymmdd day (invariant month names: the course is the same everywhere).</summary>
    public static string ShortDate(int day) =>
        TryDate(day, out var date) ? date.ToString("d MMM", CultureInfo.InvariantCulture).ToUpperInvariant() : "?";

    /// <summary>"2026-12-22" for a yyyymmdd day.</summary>
    public static string IsoDate(int day) =>
        TryDate(day, out var date) ? date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "?";

    /// <summary>
    /// The slots whose patterns come from the easy templates: those the endless rule gives a player
    /// who climbs steadily (placed while the score is at most 200). Slot n is placed as the avatar
    /// reaches n × (d − 5), where the score is three times that.
    /// </summary>
    public static bool IsEasySlot(int slot, int distanceToNext) =>
        3L * slot * Math.Max(1, distanceToNext - 5) <= ObstacleController.EasyScoreLimit;

    /// <summary>The template for a slot of the day's course, among <paramref name="templates"/> (the easy ones first).</summary>
    public static int PatternAt(int day, int slot, int templates, int distanceToNext)
    {
        ulong draw = Mix(Seed(day) ^ ((ulong)(uint)slot * 0x9E3779B97F4A7C15UL));
        if (IsEasySlot(slot, distanceToNext) || templates <= ObstacleController.EasyTemplates)
            return (int)(draw % (ulong)Math.Min(ObstacleController.EasyTemplates, Math.Max(1, templates)));
        return ObstacleController.EasyTemplates + (int)(draw % (ulong)(templates - ObstacleController.EasyTemplates));
    }

    /// <summary>The seed of a day: the same number on every machine.</summary>
    public static ulong Seed(int day) => Mix(0x5A4F52424C59UL ^ (ulong)(uint)day);

    /// <summary>A well-mixed 64-bit number from another (the finaliser of SplitMix64).</summary>
    public static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
