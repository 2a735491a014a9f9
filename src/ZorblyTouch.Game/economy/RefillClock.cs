using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>The arithmetic the extra gift and the daily timer share: refills owed by the wall clock.</summary>
public static class RefillClock
{
    /// <summary>
    /// Applies every refill that fell due by <paramref name="now"/>: one <paramref name="step"/> per
    /// elapsed wait, each wait counted from the later of the due moment and the last refill, until
    /// the count reaches <paramref name="max"/>. True when anything was added.
    /// </summary>
    public static bool CatchUp(DateTime now, ref int count, int max, int step, int waitSeconds, ref DateTime next, DateTime lastAdded)
    {
        // Neither the count nor the clock would ever move on: nothing can fall due.
        if (step <= 0 && waitSeconds <= 0) return false;
        bool added = false;
        while (now > next)
        {
            if (count >= max) break;
            count = (int)Math.Min((long)count + step, int.MaxValue);
            var from = lastAdded > next ? lastAdded : next;
            next = Later(from, waitSeconds);
            added = true;
        }
        return added;
    }

    /// <summary>A moment some seconds later, held at the calendar's ends rather than thrown past them.</summary>
    public static DateTime Later(DateTime moment, int seconds)
    {
        if (seconds >= 0 && moment > DateTime.MaxValue.AddSeconds(-seconds)) return DateTime.MaxValue;
        if (seconds < 0 && moment < DateTime.MinValue.AddSeconds(-seconds)) return DateTime.MinValue;
        return moment.AddSeconds(seconds);
    }
}

/// <summary>
/// Writes one stored moment in its fixed form, formatting it again only when the moment changed:
/// the timers save on every frame, and a moment that stands still costs nothing.
/// </summary>
public struct StoredMoment
{
    private DateTime _moment;
    private string? _text;

    public void Write(PreferenceStore prefs, string key, DateTime moment)
    {
        if (_text == null || moment != _moment)
        {
            _text = StoredDateTime.ToText(moment);
            _moment = moment;
        }
        prefs.SetString(key, _text);
    }
}
