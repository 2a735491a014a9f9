using System.Numerics;

namespace ZorblyTouch.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>The first touch of a frame, in screen pixels (reference canvas, origin bottom-left, y up).</summary>
public struct Touch
{
    public Vector2 position;
    public TouchPhase phase;
}

public enum KeyCode { Escape, UpArrow }

/// <summary>What the host read from the devices for one frame.</summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in reference-canvas pixels, origin bottom-left, y up.</summary>
    public Vector2 pointer;
    /// <summary>The finger (left button) is held this frame.</summary>
    public bool pressed;
    /// <summary>The finger was taken away by the system (focus lost while held).</summary>
    public bool cancelled;
    public bool escape;
    public bool up;

    /// <summary>
    /// The nearest point of the picture to <paramref name="point"/> (canvas pixels). A finger is
    /// always on the screen, so a pointer beyond the picture's edge (outside the window, in the
    /// bars beside the picture, or a script's point off the canvas) touches at that edge.
    /// </summary>
    public static Vector2 ClampToCanvas(Vector2 point) => new(
        float.IsNaN(point.X) ? 0f : Math.Clamp(point.X, 0f, DrawList.CanvasWidth),
        float.IsNaN(point.Y) ? 0f : Math.Clamp(point.Y, 0f, DrawList.CanvasHeight));

    /// <summary>Steps of a canvas pixel that <see cref="OnGrid"/> keeps: a sixteenth.</summary>
    public const float GridSteps = 16f;

    /// <summary>
    /// A canvas point to the nearest sixteenth of a pixel, finer than any pointer can aim. A device's
    /// pointer read this way is recorded in a replay as small whole steps.
    /// </summary>
    public static Vector2 OnGrid(Vector2 point) => new(
        MathF.Round(point.X * GridSteps) / GridSteps,
        MathF.Round(point.Y * GridSteps) / GridSteps);
}

/// <summary>Where the input of each frame comes from when it is not the host's (a replay playing back).</summary>
public interface IInputSource
{
    /// <summary>The snapshot this frame is played with, given what the host read (<paramref name="live"/>).</summary>
    InputSnapshot Next(in InputSnapshot live);
}

/// <summary>
/// What an <see cref="InputSystem"/> carries from one frame into the next: the last snapshot and
/// the touch held. A run that is to be played again starts from the same carry.
/// </summary>
public readonly record struct InputCarry(InputSnapshot Last, bool TouchLive, Touch Touch);

/// <summary>
/// Touch and key input as the game reads it. The host feeds one snapshot a frame; phases follow from
/// consecutive snapshots: press = began, held = moved (pointer moved) or stationary, release = ended
/// (reported for that one frame), cancellation = cancelled (for that one frame).
/// </summary>
public sealed class InputSystem
{
    private InputSnapshot _now, _prev;
    private Touch _touch;
    private int _touchCount;
    private bool _touchLive; // a touch is held (began and not yet ended)

    /// <summary>Number of touches on the screen this frame (0 or 1), including one ending this frame.</summary>
    public int touchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if (index != 0 || _touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return _touch;
    }

    /// <summary>Pointer position in screen pixels (z = 0).</summary>
    public Vector3 mousePosition => new(_now.pointer.X, _now.pointer.Y, 0);

    public bool GetKey(KeyCode key) => key switch
    {
        KeyCode.Escape => _now.escape,
        KeyCode.UpArrow => _now.up,
        _ => false,
    };

    /// <summary>The finger went down this frame.</summary>
    public bool pressedThisFrame => _touchCount == 1 && _touch.phase == TouchPhase.Began;

    /// <summary>The finger came up this frame.</summary>
    public bool releasedThisFrame => _touchCount == 1 && _touch.phase == TouchPhase.Ended;

    /// <summary>The raw snapshot of this frame.</summary>
    public InputSnapshot Snapshot => _now;

    /// <summary>
    /// Plays one frame's snapshot. The engine feeds its own input every frame; a second input (the
    /// finger of a ghost) is fed by whoever owns it.
    /// </summary>
    public void Feed(in InputSnapshot s)
    {
        _prev = _now;
        _now = s;
        if (_touchLive && s.cancelled)
        {
            _touchLive = false;
            _touchCount = 1;
            _touch.phase = TouchPhase.Canceled;
            return;
        }
        if (s.pressed)
        {
            _touchCount = 1;
            if (!_touchLive)
            {
                _touchLive = true;
                _touch.phase = TouchPhase.Began;
            }
            else
            {
                _touch.phase = s.pointer != _prev.pointer ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            _touch.position = s.pointer;
            return;
        }
        if (_touchLive)
        {
            _touchLive = false;
            _touchCount = 1;
            _touch.phase = TouchPhase.Ended;
            _touch.position = s.pointer;
            return;
        }
        _touchCount = 0;
    }

    /// <summary>
    /// While set, each frame of the game plays the snapshot this gives instead of the host's (the
    /// host's still reaches it, so that a key can end the playing back).
    /// </summary>
    public IInputSource? Source { get; set; }

    /// <summary>What this input carries into the next frame.</summary>
    public InputCarry Carry() => new(_now, _touchLive, _touch);

    /// <summary>Carries on from a <see cref="Carry"/> taken before, as if the frames since had not been.</summary>
    public void Resume(in InputCarry carry)
    {
        _now = _prev = carry.Last;
        _touchLive = carry.TouchLive;
        _touch = carry.Touch;
        _touchCount = 0;
    }

    internal void Reset()
    {
        _now = _prev = default;
        _touchLive = false;
        _touchCount = 0;
    }
}
