using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The drawn knob of a settings switch. The switch itself moves its handle straight across in a
/// few frames and stores its setting as it always has; the knob, a child of the handle, follows
/// with a softer glide (easing in and out) and stretches a little while it travels, so a
/// press reads as a slide. It sits where the handle is whenever the switch is at rest.
/// </summary>
public sealed class SwitchKnob : Component
{
    /// <summary>Seconds the knob takes to glide from one end to the other.</summary>
    public const float GlideTime = 0.28f;

    /// <summary>How much wider the knob gets at its fastest.</summary>
    public const float Stretch = 0.22f;

    public ToggleController? toggle;

    private bool _placed;
    private float _lastHandleX, _from, _to, _drawn;
    private double _since;

    // After the switch has moved its handle this frame.
    protected override void OnAfterFrame()
    {
        var handle = toggle?.handle;
        if (handle == null) return;
        float x = handle.localPosition.X;
        double now = Engine.Time.timeAsDouble;
        if (!_placed)
        {
            _placed = true;
            _lastHandleX = _from = _to = _drawn = x;
        }
        // A slide began, or turned: glide from where the knob is to the end the handle heads for.
        float moved = x - _lastHandleX;
        if (moved != 0f)
        {
            float end = moved > 0f ? MathF.Max(toggle!.onPosX, toggle.offPosX) : MathF.Min(toggle!.onPosX, toggle.offPosX);
            if (end != _to)
            {
                _from = _drawn;
                _to = end;
                _since = now;
            }
        }
        else if (x != _to && !Sliding())
        {
            // Placed by hand (the scene, a first frame): no glide.
            _from = _to = _drawn = x;
        }
        _lastHandleX = x;

        // Smooth at both ends, fastest half way, where it stretches most.
        float t = Mathf.Clamp01((float)((now - _since) / GlideTime));
        float eased = t * t * (3f - 2f * t);
        _drawn = _from + (_to - _from) * eased;
        float stretch = _from == _to ? 0f : Stretch * 4f * t * (1f - t);
        gameObject.localPosition = new Vector3(_drawn - x, 0f, 0f);
        gameObject.localScale = new Vector3(1f + stretch, 1f - stretch * 0.4f, 1f);
    }

    private bool Sliding() => toggle!.seSwitching || toggle.musicSwitching || toggle.vibSwitching;
}
