using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>What a track drives. Key values are four numbers whose meaning depends on it.</summary>
public enum AnimProperty
{
    /// <summary>Local position (x, y, z).</summary>
    LocalPosition,
    /// <summary>Local scale (x, y, z).</summary>
    LocalScale,
    /// <summary>Local rotation about z in degrees (x); not wrapped, so 0 → 360 is a full turn.</summary>
    Rotation,
    /// <summary>Alpha of the target's colour (x).</summary>
    Alpha,
    /// <summary>The target's colour (r, g, b, a).</summary>
    Color,
}

/// <summary>How a track moves between two keys (u is the fraction of the way from one key to the next).</summary>
public enum Ease
{
    /// <summary>u.</summary>
    Linear,
    /// <summary>u²: starts slowly.</summary>
    EaseIn,
    /// <summary>1 − (1 − u)²: ends slowly.</summary>
    EaseOut,
    /// <summary>u²(3 − 2u): slow at both ends.</summary>
    EaseInOut,
    /// <summary>Holds each key until the next one.</summary>
    Step,
}

/// <summary>A value at a time within a state.</summary>
public sealed class Keyframe
{
    /// <summary>Seconds from the start of the state.</summary>
    public float time;
    /// <summary>The value; see <see cref="AnimProperty"/> for what each component means.</summary>
    public Vector4 value;

    public Keyframe() { }

    /// <summary>A key with its time and value.</summary>
    public Keyframe(float time, Vector4 value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>Keys for one property of one object below the animator.</summary>
public sealed class AnimationTrack
{
    /// <summary>What the keys drive.</summary>
    public AnimProperty property;
    /// <summary>Path of child names or indexes below the animator's object, separated by '/'; "" is the object itself.</summary>
    public string target = "";
    /// <summary>Keys in time order.</summary>
    public List<Keyframe> keys = new();
    /// <summary>How values move between consecutive keys.</summary>
    public Ease ease;

    /// <summary>A track from (time, value) pairs.</summary>
    public static AnimationTrack Of(AnimProperty property, string target, Ease ease, params (float time, Vector4 value)[] keys)
    {
        var t = new AnimationTrack { property = property, target = target, ease = ease };
        foreach (var (time, value) in keys) t.keys.Add(new Keyframe(time, value));
        return t;
    }

    /// <summary>A track from (time, vector) pairs: positions or scales.</summary>
    public static AnimationTrack Of(AnimProperty property, string target, Ease ease, params (float time, Vector3 value)[] keys)
    {
        var t = new AnimationTrack { property = property, target = target, ease = ease };
        foreach (var (time, value) in keys) t.keys.Add(new Keyframe(time, new Vector4(value, 0f)));
        return t;
    }

    /// <summary>
    /// A track from (time, number) pairs. A number stands for all four components, so it is an angle,
    /// an alpha or a uniform scale alike.
    /// </summary>
    public static AnimationTrack Of(AnimProperty property, string target, Ease ease, params (float time, float value)[] keys)
    {
        var t = new AnimationTrack { property = property, target = target, ease = ease };
        foreach (var (time, value) in keys) t.keys.Add(new Keyframe(time, new Vector4(value)));
        return t;
    }

    /// <summary>A track from (time, colour) pairs.</summary>
    public static AnimationTrack Of(AnimProperty property, string target, Ease ease, params (float time, Color value)[] keys)
    {
        var t = new AnimationTrack { property = property, target = target, ease = ease };
        foreach (var (time, c) in keys) t.keys.Add(new Keyframe(time, new Vector4(c.r, c.g, c.b, c.a)));
        return t;
    }

    /// <summary>The track's value at a time: the first key before it, the last after it.</summary>
    public Vector4 Sample(float time)
    {
        var k = keys;
        int n = k.Count;
        if (n == 0) return default;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;
        int i = 1;
        while (k[i].time <= time) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.time - a.time;
        float u = span > 0f ? (time - a.time) / span : 1f;
        return Vector4.Lerp(a.value, b.value, Apply(ease, u));
    }

    /// <summary>An ease applied to a fraction in [0, 1].</summary>
    public static float Apply(Ease ease, float u) => ease switch
    {
        Ease.EaseIn => u * u,
        Ease.EaseOut => u * (2f - u),
        Ease.EaseInOut => u * u * (3f - 2f * u),
        Ease.Step => u >= 1f ? 1f : 0f,
        _ => u,
    };
}

/// <summary>A named animation: tracks played together over a duration.</summary>
public sealed class AnimationState
{
    /// <summary>The name <see cref="Animator.Play"/> looks for.</summary>
    public string name = "";
    /// <summary>Length in seconds; 0 or less means "up to the last key".</summary>
    public float duration;
    /// <summary>Wraps back to the start after the duration (otherwise the end values hold).</summary>
    public bool loop;
    /// <summary>Tracks played together.</summary>
    public List<AnimationTrack> tracks = new();

    /// <summary>A state from its tracks.</summary>
    public static AnimationState Tween(string name, float duration, bool loop, params AnimationTrack[] tracks) =>
        new() { name = name, duration = duration, loop = loop, tracks = new List<AnimationTrack>(tracks) };

    /// <summary>The duration in effect: <see cref="duration"/>, or the last key time when that is not set.</summary>
    public float Length
    {
        get
        {
            if (duration > 0f) return duration;
            float last = 0f;
            foreach (var t in tracks)
                if (t != null)
                    foreach (var k in t.keys) last = MathF.Max(last, k.time);
            return last;
        }
    }
}
