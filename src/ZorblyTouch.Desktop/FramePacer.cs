namespace ZorblyTouch.Desktop;

/// <summary>
/// Turns the real time between drawn frames into whole game steps of 1/40 s, so that the game plays
/// the same at any frame rate: a slow or capped frame is followed by several steps, a frame drawn
/// early by none. Past <see cref="MaxStepsPerFrame"/> the rest of the time is given up: the game
/// slows down instead of falling further and further behind.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The length of one game step, the game's own frame time.</summary>
    public const double Step = 1.0 / 40.0;

    /// <summary>At most this many steps follow one drawn frame (a quarter of a second).</summary>
    public const int MaxStepsPerFrame = 10;

    // A frame this close to a whole number of steps counts as that many. Timers and displays
    // jitter by a millisecond or two; without the slack a display at the game's own rate would
    // now and then step twice and then not at all, and the avatar would stutter.
    private const double Slack = Step / 8.0;

    private double _owed;

    /// <summary>Seconds of play owed to the game but not yet stepped (may be a little below zero).</summary>
    public double Owed => _owed;

    /// <summary>The steps to run for a frame that took <paramref name="frameSeconds"/> of real time.</summary>
    public int Advance(double frameSeconds)
    {
        // A clock that jumped back, or a nonsense reading, brings no time.
        if (!(frameSeconds > 0.0)) frameSeconds = 0.0;
        _owed += Math.Min(frameSeconds, Step * (MaxStepsPerFrame + 1));
        int steps = (int)Math.Floor((_owed + Slack) / Step);
        if (steps <= 0) return 0;
        if (steps > MaxStepsPerFrame)
        {
            _owed = 0.0;
            return MaxStepsPerFrame;
        }
        _owed -= steps * Step;
        return steps;
    }

    /// <summary>Forgets the owed time: after a pause the time spent away is not played.</summary>
    public void Reset() => _owed = 0.0;
}
