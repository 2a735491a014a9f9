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
}
