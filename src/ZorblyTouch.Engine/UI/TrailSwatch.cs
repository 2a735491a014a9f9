using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// A still picture of a trail in a UI rectangle: the trail's ribbon along a gentle rising curve
/// with its newest end at the right, the sparks of its particle stream scattered along it, and an
/// orb at the head. Shop cards show what a trail looks like with it.
/// </summary>
public sealed class TrailSwatch : Graphic
{
    /// <summary>The trail whose look is shown (usually on a template that is never in a scene).</summary>
    public TrailRenderer? trail;
    /// <summary>Sparks that go with the trail; null: none.</summary>
    public ParticleBurst? sparkles;
    /// <summary>Canvas pixels per world unit for the trail's widths, spacings and spark sizes.</summary>
    public float pixelsPerUnit = 40f;
    /// <summary>Colour of the orb at the head; clear: no orb.</summary>
    public Color headColor = Color.Clear;
    /// <summary>Diameter of the orb in world units.</summary>
    public float headSize = 0.45f;

    private const int Points = 24;
    // Where the sparks sit along the curve (0 tail, 1 head) and how far off it, in heights of the box.
    private static readonly Vector2[] SparkSpots =
    {
        new(0.16f, 0.22f), new(0.27f, -0.18f), new(0.4f, 0.26f), new(0.52f, -0.14f),
        new(0.63f, 0.2f), new(0.74f, -0.24f), new(0.84f, 0.12f), new(0.9f, -0.08f),
    };

    private readonly Vector2[] _points = new Vector2[Points];
    private readonly double[] _births = new double[Points];

    public TrailSwatch() { raycastTarget = false; }

    /// <summary>Point <paramref name="t"/> of the curve (0 the tail, 1 the head) in a box, canvas pixels.</summary>
    public static Vector2 CurvePoint(Vector2 min, Vector2 size, float t)
    {
        float pad = MathF.Min(size.X, size.Y) * 0.18f;
        float x = min.X + pad + t * (size.X - 2f * pad);
        float y = min.Y + size.Y * (0.3f + 0.4f * t) + size.Y * 0.16f * MathF.Sin(t * MathF.Tau);
        return new Vector2(x, y);
    }

    protected internal override void Draw(DrawList list, float alpha)
    {
        float a = Effective(alpha).a;
        if (a <= 0f) return;
        var (min, sz) = rectTransform.CanvasRect;
        if (sparkles != null) DrawSparks(list, min, sz, a, glows: true);
        if (trail != null && trail.time > 0f)
        {
            // Laid over the trail's lifetime, the newest at the head: the same ages as behind a climbing orb.
            for (int k = 0; k < Points; k++)
            {
                float t = k / (Points - 1f);
                _points[k] = CurvePoint(min, sz, t);
                _births[k] = -(1f - t) * trail.time;
            }
            trail.DrawRibbon(list, _points, _births, 0, Points, 0d, pixelsPerUnit, screen: true, a);
        }
        if (sparkles != null) DrawSparks(list, min, sz, a, glows: false);
        if (headColor.a > 0f && headSize > 0f)
        {
            var head = CurvePoint(min, sz, 1f);
            float d = headSize * pixelsPerUnit;
            var c = headColor;
            c.a *= a;
            list.AddScreen(new DrawItem { kind = DrawKind.Glow, position = head, size = new Vector2(d * ShapeRenderer.GlowSpread), color = c.WithAlpha(c.a * ShapeRenderer.GlowOpacity) });
            list.AddScreen(new DrawItem { kind = DrawKind.Circle, position = head, size = new Vector2(d), color = c });
            list.AddScreen(new DrawItem { kind = DrawKind.Circle, position = head, size = new Vector2(d * 0.48f), color = Color.White.WithAlpha(a) });
        }
    }

    private void DrawSparks(DrawList list, Vector2 min, Vector2 sz, float alpha, bool glows)
    {
        var burst = sparkles!;
        if (glows && !burst.glow) return;
        var kind = burst.SparkKind;
        // A little larger than in the run, so that they read at card size.
        float d = (burst.size.X + burst.size.Y) * 0.5f * pixelsPerUnit * 1.6f;
        for (int k = 0; k < SparkSpots.Length; k++)
        {
            var spot = SparkSpots[k];
            var p = CurvePoint(min, sz, spot.X) + new Vector2(0f, spot.Y * sz.Y);
            // Older sparks, further back, have faded further.
            var c = Color.LerpUnclamped(burst.startColor, burst.endColor, (1f - spot.X) * 0.75f);
            c.a *= alpha;
            float size = d * (0.75f + 0.5f * ((k * 7) % 5) / 4f);
            if (glows)
            {
                c.a *= ShapeRenderer.GlowOpacity;
                list.AddScreen(new DrawItem { kind = DrawKind.Glow, position = p, size = new Vector2(size * ShapeRenderer.GlowSpread), color = c });
            }
            else
            {
                list.AddScreen(new DrawItem
                {
                    kind = kind,
                    position = p,
                    size = new Vector2(size),
                    rotation = kind == DrawKind.Circle ? 0f : k * 23f,
                    param = kind == DrawKind.Star ? ShapeRenderer.StarInnerRatio : 0f,
                    color = c,
                });
            }
        }
    }
}
