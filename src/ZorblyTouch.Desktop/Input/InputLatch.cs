using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop.Input;

/// <summary>
/// A button or key between game steps. Every press reaches a step as held, even one that was
/// released before any step ran; its release reaches the step after. A release followed by a new
/// press between two steps shows the game the release first, then the press.
/// </summary>
public struct LatchedButton
{
    // Two are enough to keep a double click a double click; more would only replay a backlog.
    private const int MaxQueuedPresses = 2;

    private bool _down;      // held right now
    private int _presses;    // presses no step has seen yet
    private bool _shown;     // what the last step saw
    private bool _ignoring;  // cancelled: nothing counts until the button comes up

    /// <summary>Held right now (as far as the devices say).</summary>
    public readonly bool IsDown => _down;

    /// <summary>What the last step was given.</summary>
    public readonly bool ShownHeld => _shown;

    /// <summary>The button went down.</summary>
    public void Press()
    {
        _down = true;
        if (_ignoring) return;
        if (_presses < MaxQueuedPresses) _presses++;
    }

    /// <summary>The button came up.</summary>
    public void Release()
    {
        _down = false;
        _ignoring = false;
    }

    /// <summary>Follows a polled state: going down counts as a press, coming up as a release.</summary>
    public void Follow(bool down)
    {
        if (down && !_down) Press();
        else if (!down && _down) Release();
    }

    /// <summary>Whether the next step sees the button held.</summary>
    public bool Take()
    {
        bool held;
        if (_ignoring) held = false;
        else if (_presses > 0 && !_shown) { _presses--; held = true; }
        else if (_presses > 0) held = false; // released and pressed again since the last step
        else held = _down;
        _shown = held;
        return held;
    }

    /// <summary>The system took the button away: forget what is queued; a held button must come up first.</summary>
    public void Cancel()
    {
        _presses = 0;
        _shown = false;
        _ignoring = _down;
    }
}

/// <summary>
/// The input of the drawn frame, handed to each game step of that frame: the pointer where it is,
/// the finger and the two keys latched so that no press is ever lost between steps.
/// </summary>
public sealed class InputLatch
{
    public LatchedButton Finger;
    public LatchedButton Escape;
    public LatchedButton Up;
    private Vector2 _pointer;

    /// <summary>The pointer in canvas pixels; kept inside the picture, to a sixteenth of a pixel (so a replay records it in small steps).</summary>
    public Vector2 Pointer
    {
        get => _pointer;
        set => _pointer = InputSnapshot.OnGrid(InputSnapshot.ClampToCanvas(value));
    }

    /// <summary>The last step saw the finger held: losing the window must cancel it.</summary>
    public bool FingerShownHeld => Finger.ShownHeld;

    /// <summary>The input of the next step.</summary>
    public InputSnapshot Take() => new()
    {
        pointer = _pointer,
        pressed = Finger.Take(),
        escape = Escape.Take(),
        up = Up.Take(),
    };

    /// <summary>The one step that tells the game the system lifted the finger; keys are let go too.</summary>
    public InputSnapshot TakeCancelled()
    {
        CancelAll();
        return new InputSnapshot { pointer = _pointer, cancelled = true };
    }

    /// <summary>The window lost the devices: whatever is held must come up before it counts again.</summary>
    public void CancelAll()
    {
        Finger.Cancel();
        Escape.Cancel();
        Up.Cancel();
    }
}
