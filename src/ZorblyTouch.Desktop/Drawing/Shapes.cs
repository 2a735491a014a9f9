/*
 * Turns one draw item into coloured geometry. The outlined shapes share one path: reject an empty
 * size, write the corners or arc points into a static buffer, then hand them to Feather, which
 * gets a one-target-pixel edge width. Circles and rings skip the outline and go to Geometry.Disc
 * when Geometry.Discs is set, while Gradient adds its triangles directly. Painter.Scale has to be
 * set for the frame first, because segment counts and edge width both derive from it. The buffers
 * are shared by all calls, so an outline is good only until the next shape is drawn, and two
 * threads must not draw at once.
 */
using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>Filled and outlined shapes. Items are in raylib canvas space (y down, clockwise degrees).</summary>
internal static class Shapes
{
    // Outline points of the shape being drawn, reused from item to item.
    private static Vector2[] _outline = new Vector2[512];
    /// <summary>
    /// Separate from _outline because a band needs its outer and inner points at the same time.
    /// </summary>
    private static Vector2[] _inner = new Vector2[512];

    public static void Circle(in DrawItem c)
    {
        float r = c.size.X * 0.5f;
        if (r <= 0f) return;
        if (Geometry.Discs)
        {
            Geometry.Disc(c.position, 0f, r, Painter.ToRaylib(c.color), Painter.PixelSize);
            return;
        }
        // The count follows the radius in target pixels: radius 100 at scale 1 gives 39 points.
        int n = Painter.Segments(r);
        var pts = Buffer(ref _outline, n);
        Arc(pts, c.position, r, 0f, MathF.Tau, closed: true);
        Feather.Fill(pts, c.position, Painter.ToRaylib(c.color), Painter.PixelSize);
    }

    public static void Ring(in DrawItem c)
    {
        float outer = c.size.X * 0.5f;
        if (outer <= 0f) return;
        // A negative width counts as zero, and one beyond the radius leaves no hole. With size.X
        // 40 and param 6 the radii are 20 and 14.
        float inner = MathF.Max(0f, outer - MathF.Max(c.param, 0f));
        var color = Painter.ToRaylib(c.color);
        if (Geometry.Discs)
        {
            Geometry.Disc(c.position, inner, outer, color, Painter.PixelSize);
            return;
        }
        int n = Painter.Segments(outer);
        var o = Buffer(ref _outline, n);
        Arc(o, c.position, outer, 0f, MathF.Tau, closed: true);
        if (inner <= 0f)
        {
            Feather.Fill(o, c.position, color, Painter.PixelSize);
            return;
        }
        // Uses the outer circle's count, not one for its own radius, so point k of both circles
        // lies at the same angle.
        var i = Buffer(ref _inner, n);
        Arc(i, c.position, inner, 0f, MathF.Tau, closed: true);
        Feather.Band(o, i, color, Painter.PixelSize);
    }

    public static void Box(in DrawItem c)
    {
        var h = c.size * 0.5f;
        if (h.X <= 0f || h.Y <= 0f) return;
        var pts = Buffer(ref _outline, 4);
        pts[0] = Place(c, new Vector2(-h.X, -h.Y));
        pts[1] = Place(c, new Vector2(h.X, -h.Y));
        pts[2] = Place(c, new Vector2(h.X, h.Y));
        pts[3] = Place(c, new Vector2(-h.X, h.Y));
        Feather.Fill(pts, c.position, Painter.ToRaylib(c.color), Painter.PixelSize);
    }

    public static void RoundedBox(in DrawItem c)
    {
        var s = c.size;
        if (s.X <= 0f || s.Y <= 0f) return;
        // Half the shorter side is the most a corner can take: a 100 by 40 box asking for 30 gets
        // 20, and its short ends become half circles.
        float radius = Math.Clamp(c.param, 0f, MathF.Min(s.X, s.Y) * 0.5f);
        if (radius <= 0.01f) { Box(c); return; }
        var pts = RoundedOutline(ref _outline, c, s * 0.5f, radius);
        Feather.Fill(pts, c.position, Painter.ToRaylib(c.color), Painter.PixelSize);
    }

    public static void RoundedFrame(in DrawItem c)
    {
        var s = c.size;
        float t = c.param2;
        if (s.X <= 0f || s.Y <= 0f || t <= 0f) return;
        var half = s * 0.5f;
        // Capped at half the shorter side, so innerHalf cannot go negative.
        t = MathF.Min(t, MathF.Min(half.X, half.Y));
        var color = Painter.ToRaylib(c.color);
        float radius = Math.Clamp(c.param, 0f, MathF.Min(half.X, half.Y));
        var innerHalf = half - new Vector2(t);
        if (innerHalf.X <= 0.01f || innerHalf.Y <= 0.01f)
        {
            // As thick as the box: a filled box.
            var solid = RoundedOutline(ref _outline, c, half, radius);
            Feather.Fill(solid, c.position, color, Painter.PixelSize);
            return;
        }
        // Both outlines with the same number of points, so the band between them pairs up.
        var o = RoundedOutline(ref _outline, c, half, radius, CornerSegments(MathF.Max(radius, t)));
        // Taking the thickness off the radius keeps both arcs on the same centre, so radius 12 and
        // thickness 4 give an inner radius of 8 and an even width round the bend.
        var i = RoundedOutline(ref _inner, c, innerHalf, MathF.Max(0f, radius - t), CornerSegments(MathF.Max(radius, t)));
        Feather.Band(o, i, color, Painter.PixelSize);
    }

    public static void Triangle(in DrawItem c)
    {
        var h = c.size * 0.5f;
        if (h.X <= 0f || h.Y <= 0f) return;
        // Points up (towards -y on screen) before rotation.
        var pts = Buffer(ref _outline, 3);
        pts[0] = Place(c, new Vector2(0f, -h.Y));
        pts[1] = Place(c, new Vector2(h.X, h.Y));
        pts[2] = Place(c, new Vector2(-h.X, h.Y));
        // The centroid lies below the item's position, which is the middle of the height: with h.Y
        // at 30 and no rotation, it is 10 lower.
        var centroid = (pts[0] + pts[1] + pts[2]) / 3f;
        Feather.Fill(pts, centroid, Painter.ToRaylib(c.color), Painter.PixelSize);
    }

    public static void Star(in DrawItem c)
    {
        float outer = c.size.X * 0.5f;
        if (outer <= 0f) return;
        float inner = outer * (c.param > 0f ? c.param : 0.45f);
        var pts = Buffer(ref _outline, 10);
        for (int k = 0; k < 10; k++)
        {
            // Starts at the top, as -90 degrees is up with y down, and alternates tip and notch
            // every 36 degrees.
            float angle = (-90f + 36f * k) * (MathF.PI / 180f);
            float r = (k & 1) == 0 ? outer : inner;
            pts[k] = Place(c, new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r));
        }
        Feather.Fill(pts, c.position, Painter.ToRaylib(c.color), Painter.PixelSize);
    }

    /// <summary>Points along a circle from <paramref name="from"/> radians; a closed arc leaves out the repeated end.</summary>
    public static void Arc(Span<Vector2> into, Vector2 centre, float r, float from, float sweep, bool closed)
    {
        // Eight closed points over a full turn are 45 degrees apart and stop at 315. An open arc
        // divides by n - 1 to land on its end, and the Max avoids dividing by zero for a single
        // point.
        int n = into.Length;
        float step = sweep / (closed ? n : Math.Max(1, n - 1));
        for (int i = 0; i < n; i++)
        {
            float a = from + i * step;
            into[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
    }

    // A rounded rectangle's outline, clockwise on screen from the top-left corner's arc, turned with the item.
    private static Span<Vector2> RoundedOutline(ref Vector2[] buffer, in DrawItem c, Vector2 half, float radius, int segments = 0)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        if (segments <= 0) segments = CornerSegments(radius);
        if (radius <= 0.01f) segments = 1;
        // Both ends of each arc are kept; the straight sides run from one corner's last point to
        // the next one's first.
        int per = segments + 1;
        var pts = Buffer(ref buffer, per * 4);
        // Corner centres in order: top-left, top-right, bottom-right, bottom-left (y down).
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new Vector2(-half.X + radius, -half.Y + radius);
        centres[1] = new Vector2(half.X - radius, -half.Y + radius);
        centres[2] = new Vector2(half.X - radius, half.Y - radius);
        centres[3] = new Vector2(-half.X + radius, half.Y - radius);
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            // With y down, the angle pi points left and 3 pi / 2 points up, so the first arc
            // climbs from the left side to the top edge.
            float start = MathF.PI + corner * (MathF.PI / 2f);
            for (int i = 0; i < per; i++)
            {
                float a = start + i * (MathF.PI / 2f) / segments;
                pts[k++] = Place(c, centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        return pts;
    }

    private static Span<Vector2> Buffer(ref Vector2[] buffer, int n)
    {
        // Old points are not carried over, so callers must write all n. Segments stops at 360 and
        // a rounded outline at 4 * 91 = 364 points, both within the initial 512.
        if (buffer.Length < n) buffer = new Vector2[Math.Max(n, buffer.Length * 2)];
        return buffer.AsSpan(0, n);
    }

    /// <summary>A vertical gradient: <c>color</c> at the top edge, <c>color2</c> at the bottom.</summary>
    public static void Gradient(in DrawItem c)
    {
        var h = c.size * 0.5f;
        var tl = Place(c, new Vector2(-h.X, -h.Y));
        var tr = Place(c, new Vector2(h.X, -h.Y));
        var bl = Place(c, new Vector2(-h.X, h.Y));
        var br = Place(c, new Vector2(h.X, h.Y));
        var top = Painter.ToRaylib(c.color);
        var bottom = Painter.ToRaylib(c.color2);
        // The two triangles share the diagonal from tl to br with equal colours at its ends, so no
        // seam shows in the blend.
        Vertex(tl, top); Vertex(bl, bottom); Vertex(br, bottom);
        Vertex(tl, top); Vertex(br, bottom); Vertex(tr, top);
    }

    internal static void Vertex(Vector2 p, Raylib_cs.Color color) => Geometry.Add(p, color);

    /// <summary>A point given relative to the item's centre, rotated with the item.</summary>
    public static Vector2 Place(in DrawItem c, Vector2 local)
    {
        if (c.rotation == 0f) return c.position + local;
        float a = c.rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        // With y down a positive angle turns clockwise: at 90 degrees the local point (10, 0)
        // lands 10 below the centre.
        return c.position + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
    }

    /// <summary>
    /// A quarter of the full circle's count, but at least 4 so that tiny corners still look round:
    /// 39 gives 9, and 8 gives 4.
    /// </summary>
    private static int CornerSegments(float radius) => Math.Max(4, Painter.Segments(radius) / 4);
}
