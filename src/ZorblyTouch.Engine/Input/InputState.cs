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
}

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

    internal void Feed(in InputSnapshot s)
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

    internal void Reset()
    {
        _now = _prev = default;
        _touchLive = false;
        _touchCount = 0;
    }
}
