namespace ZorblyTouch.Engine;

/// <summary>Frame time, game clock and the fixed step.</summary>
public sealed class GameTime
{
    /// <summary>The fixed step of the trigger physics and fixed-step handlers, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Seconds of game time since the previous frame (inside a fixed step: the fixed step).</summary>
    public float deltaTime { get; internal set; }

    /// <summary>The last frame's time, whatever phase is running.</summary>
    public float frameDeltaTime { get; internal set; }

    /// <summary>Seconds of game time since the app started.</summary>
    public float time => (float)timeAsDouble;

    public double timeAsDouble { get; internal set; }

    /// <summary>Frames stepped so far (the first frame is 1).</summary>
    public long frameCount { get; internal set; }

    /// <summary>The fixed step length, as reported inside fixed steps.</summary>
    public float fixedDeltaTime => FixedStep;

    /// <summary>True while fixed-step handlers or contacts run.</summary>
    public bool inFixedStep { get; internal set; }

    /// <summary>The frame rate the game asks for; the host honours it. 0 means no wish.</summary>
    public int targetFrameRate { get; set; }

    internal double fixedAccumulator;

    /// <summary>Where the clock stands now (the game clock and the part of a fixed step owed).</summary>
    public ClockState Capture() => new(timeAsDouble, fixedAccumulator);

    /// <summary>
    /// Puts the clock where a <see cref="Capture"/> found it: a recorded run plays again from the
    /// clock it began at, as the obstacles move by the game clock. Only between frames.
    /// </summary>
    public void Restore(in ClockState state)
    {
        timeAsDouble = state.Time;
        fixedAccumulator = state.FixedOwed;
    }
}

/// <summary>The game clock and the part of a fixed step it owes, as <see cref="GameTime.Capture"/> gives them.</summary>
public readonly record struct ClockState(double Time, double FixedOwed);
