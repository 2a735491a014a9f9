using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Engine;
using RColor = Raylib_cs.Color;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>A soft radial glow, added onto what lies below (the painter switches to additive blending).</summary>
internal static class Glow
{
    // Alpha falls from the full colour at the centre through a knee to nothing at the rim, which
    // reads as a soft light rather than a flat disc with a blurred edge.
    private const float Knee = 0.35f, KneeAlpha = 0.45f;

    public static void Draw(in DrawItem c)
    {
        float r = c.size.X * 0.5f;
        if (r <= 0f || c.color.a <= 0f) return;
        var centre = Painter.ToRaylib(c.color);
        if (Geometry.Discs)
        {
            Geometry.Glow(c.position, r, centre);
            return;
        }
        var knee = centre;
        knee.A = (byte)(centre.A * KneeAlpha + 0.5f);
        var rim = centre;
        rim.A = 0;
        int segments = Math.Max(24, Painter.Segments(r) / 2);
        float step = MathF.Tau / segments;

        var p = c.position;
        var prev = new Vector2(1f, 0f);
        for (int i = 1; i <= segments; i++)
        {
            var next = i == segments ? new Vector2(1f, 0f) : new Vector2(MathF.Cos(i * step), MathF.Sin(i * step));
            var k0 = p + prev * (r * Knee);
            var k1 = p + next * (r * Knee);
            var r0 = p + prev * r;
            var r1 = p + next * r;
            Shapes.Vertex(p, centre); Shapes.Vertex(k0, knee); Shapes.Vertex(k1, knee);
            Shapes.Vertex(k0, knee); Shapes.Vertex(r0, rim); Shapes.Vertex(r1, rim);
            Shapes.Vertex(k0, knee); Shapes.Vertex(r1, rim); Shapes.Vertex(k1, knee);
            prev = next;
        }
    }
}
