using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Engine;
using RColor = Raylib_cs.Color;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>Trails: ribbon pieces that join edge to edge, and thick lines whose width changes along them, with round caps.</summary>
internal static class Trails
{
    private static Vector2[] _outline = new Vector2[256];

    public static void Line(in DrawItem c)
    {
        var a = c.position;
        var b = c.end;
        float ra = MathF.Max(c.param, 0f) * 0.5f;
        float rb = MathF.Max(c.param2, 0f) * 0.5f;
        if (ra <= 0f && rb <= 0f) return;
        var color = Painter.ToRaylib(c.color);
        var d = b - a;
        float length = d.Length();
        if (length < 1e-4f)
        {
            float r = MathF.Max(ra, rb);
            if (Geometry.Discs)
            {
                Geometry.Disc(a, 0f, r, color, Painter.PixelSize);
                return;
            }
            int segments = Painter.Segments(r);
            var disc = Buffer(segments);
            Shapes.Arc(disc, a, r, 0f, MathF.Tau, closed: true);
            Feather.Fill(disc, a, color, Painter.PixelSize);
            return;
        }
        // One outline round both ends: the body and its round caps are a single fill, so a
        // translucent line is not darker where the caps meet the body.
        float angle = MathF.Atan2(d.Y, d.X);
        int na = Math.Max(6, Painter.Segments(ra) / 2);
        int nb = Math.Max(6, Painter.Segments(rb) / 2);
        var pts = Buffer(na + nb);
        Shapes.Arc(pts[..na], a, ra, angle + MathF.PI / 2f, MathF.PI, closed: false);
        Shapes.Arc(pts[na..], b, rb, angle - MathF.PI / 2f, MathF.PI, closed: false);
        Feather.Fill(pts, (a + b) * 0.5f, color, Painter.PixelSize);
    }

    private static Span<Vector2> Buffer(int n)
    {
        if (_outline.Length < n) _outline = new Vector2[Math.Max(n, _outline.Length * 2)];
        return _outline.AsSpan(0, n);
    }

    /// <summary>
    /// One piece of a ribbon: two triangles between the edges across its two ends, with a ramp one
    /// pixel wide fading to clear outside its long sides, so the ribbon's outline is smooth without
    /// multisampling. A piece with no width at its start is a triangle of a round join: its ramp
    /// runs along the rim instead, the side edges being inside the fan.
    /// </summary>
    public static void Ribbon(in DrawItem c)
    {
        // The offsets across the ribbon were given y up; the canvas runs y down.
        var o0 = new Vector2(c.size.X, -c.size.Y);
        var o1 = new Vector2(c.param, -c.param2);
        var a = c.position;
        var b = c.end;
        var ca = Painter.ToRaylib(c.color);
        var cb = Painter.ToRaylib(c.color2);
        Shapes.Vertex(a + o0, ca); Shapes.Vertex(a - o0, ca); Shapes.Vertex(b - o1, cb);
        Shapes.Vertex(a + o0, ca); Shapes.Vertex(b - o1, cb); Shapes.Vertex(b + o1, cb);
        float px = Painter.PixelSize;
        if (o0 == Vector2.Zero)
        {
            Fringe(b - o1, cb, b + o1, cb, b - a, px);
            return;
        }
        Fringe(a + o0, ca, b + o1, cb, o0 + o1, px);
        Fringe(a - o0, ca, b - o1, cb, -(o0 + o1), px);
    }

    // A ramp from the edge p..q out to one pixel beyond it, on the side that outward points to.
    private static void Fringe(Vector2 p, RColor cp, Vector2 q, RColor cq, Vector2 outward, float px)
    {
        var d = q - p;
        float len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len;
        if (Vector2.Dot(n, outward) < 0f) n = -n;
        var step = n * px;
        var clearP = cp;
        clearP.A = 0;
        var clearQ = cq;
        clearQ.A = 0;
        Shapes.Vertex(p, cp); Shapes.Vertex(q, cq); Shapes.Vertex(q + step, clearQ);
        Shapes.Vertex(p, cp); Shapes.Vertex(q + step, clearQ); Shapes.Vertex(p + step, clearP);
    }
}
