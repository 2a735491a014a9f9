using System.Collections;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Grows an obstacle from its starting scale to a set scale and back, over and over while
/// <see cref="repeat"/> holds at the end of a cycle.
/// </summary>
public class Resizer : Component
{
    public Vector3 maxScale;
    public float speed = 2f;
    public float duration = 5f;
    public bool repeat;
    public Vector3 minScale;

    protected override void OnFirstFrame() => StartRoutine(Pulse());

    private IEnumerator Pulse()
    {
        minScale = transform.localScale;
        // repeat is looked at only between whole cycles, so a begun cycle always ends at minScale.
        while (repeat)
        {
            var grow = RepeatResize(minScale, maxScale, duration);
            while (grow.MoveNext()) yield return grow.Current;
            var shrink = RepeatResize(maxScale, minScale, duration);
            while (shrink.MoveNext()) yield return shrink.Current;
        }
    }

    /// <summary>One half cycle from scale <paramref name="a"/> to <paramref name="b"/>, a step a frame.</summary>
    public IEnumerator RepeatResize(Vector3 a, Vector3 b, float time)
    {
        float i = 0f;
        float rate = 1f / time * speed;
        // A template with neither time nor speed would scale to NaN; it holds its start instead.
        if (float.IsNaN(rate)) rate = 0f;
        while (i < 1f)
        {
            i += Engine.Time.deltaTime * rate;
            transform.localScale = a + (b - a) * MathF.Min(i, 1f);
            yield return null;
        }
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
