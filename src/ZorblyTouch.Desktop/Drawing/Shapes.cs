using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>Filled and outlined shapes. Items are in raylib canvas space (y down, clockwise degrees).</summary>
internal static class Shapes
{
    public static void Circle(in DrawItem c)
    {
        float r = c.size.X * 0.5f;
        if (r <= 0f) return;
        DrawCircleSector(c.position, r, 0f, 360f, Painter.Segments(r), Painter.ToRaylib(c.color));
    }

    public static void Ring(in DrawItem c)
    {
        float outer = c.size.X * 0.5f;
        if (outer <= 0f) return;
        float inner = MathF.Max(0f, outer - MathF.Max(c.param, 0f));
        DrawRing(c.position, inner, outer, 0f, 360f, Painter.Segments(outer), Painter.ToRaylib(c.color));
    }

    public static void Box(in DrawItem c)
    {
        var s = c.size;
        DrawRectanglePro(new Rectangle(c.position.X, c.position.Y, s.X, s.Y), s * 0.5f, c.rotation, Painter.ToRaylib(c.color));
    }

    public static void RoundedBox(in DrawItem c)
    {
        var s = c.size;
        if (s.X <= 0f || s.Y <= 0f) return;
        float radius = Math.Clamp(c.param, 0f, MathF.Min(s.X, s.Y) * 0.5f);
        if (radius <= 0.01f) { Box(c); return; }
        Rotated(c, out var rec);
        DrawRectangleRounded(rec, 2f * radius / MathF.Min(s.X, s.Y), CornerSegments(radius), Painter.ToRaylib(c.color));
        EndRotated(c);
    }

    public static void RoundedFrame(in DrawItem c)
    {
        var s = c.size;
        float t = c.param2;
        if (s.X <= 0f || s.Y <= 0f || t <= 0f) return;
        t = MathF.Min(t, MathF.Min(s.X, s.Y) * 0.5f);
        // raylib grows the outline outwards from the rectangle; the frame should fill the item's
        // box, so the rectangle is shrunk by the thickness first.
        Rotated(c, out var rec);
        rec = new Rectangle(rec.X + t, rec.Y + t, rec.Width - 2f * t, rec.Height - 2f * t);
        float inner = Math.Clamp(c.param - t, 0f, MathF.Min(rec.Width, rec.Height) * 0.5f);
        float minSide = MathF.Min(rec.Width, rec.Height);
        float roundness = minSide > 0f ? 2f * inner / minSide : 0f;
        var color = Painter.ToRaylib(c.color);
        if (rec.Width <= 0f || rec.Height <= 0f)
            DrawRectangleRec(new Rectangle(rec.X - t, rec.Y - t, rec.Width + 2f * t, rec.Height + 2f * t), color);
        else
            DrawRectangleRoundedLinesEx(rec, roundness, CornerSegments(c.param), t, color);
        EndRotated(c);
    }

    public static void Triangle(in DrawItem c)
    {
        var h = c.size * 0.5f;
        // Points up (towards -y on screen) before rotation.
        var top = Place(c, new Vector2(0f, -h.Y));
        var left = Place(c, new Vector2(-h.X, h.Y));
        var right = Place(c, new Vector2(h.X, h.Y));
        DrawTriangle(top, left, right, Painter.ToRaylib(c.color));
    }

    public static unsafe void Star(in DrawItem c)
    {
        float outer = c.size.X * 0.5f;
        if (outer <= 0f) return;
        float inner = outer * (c.param > 0f ? c.param : 0.45f);
        Vector2* points = stackalloc Vector2[12];
        points[0] = c.position;
        for (int k = 0; k < 10; k++)
        {
            float angle = (-90f + 36f * k) * (MathF.PI / 180f);
            float r = (k & 1) == 0 ? outer : inner;
            points[k + 1] = Place(c, new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r));
        }
        points[11] = points[1];
        DrawTriangleFan(points, 12, Painter.ToRaylib(c.color));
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
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(tl, top); Vertex(bl, bottom); Vertex(br, bottom);
        Vertex(tl, top); Vertex(br, bottom); Vertex(tr, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    internal static void Vertex(Vector2 p, Raylib_cs.Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A point given relative to the item's centre, rotated with the item.</summary>
    public static Vector2 Place(in DrawItem c, Vector2 local)
    {
        if (c.rotation == 0f) return c.position + local;
        float a = c.rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return c.position + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
    }

    private static int CornerSegments(float radius) => Math.Max(4, Painter.Segments(radius) / 4);

    // Rounded shapes are drawn axis-aligned about the origin under a rotation of the matrix, so
    // rotated panels keep their rounded corners.
    private static void Rotated(in DrawItem c, out Rectangle rec)
    {
        var s = c.size;
        if (c.rotation == 0f)
        {
            rec = new Rectangle(c.position.X - s.X * 0.5f, c.position.Y - s.Y * 0.5f, s.X, s.Y);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.position.X, c.position.Y, 0f);
        Rlgl.Rotatef(c.rotation, 0f, 0f, 1f);
        rec = new Rectangle(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
    }

    private static void EndRotated(in DrawItem c)
    {
        if (c.rotation != 0f) Rlgl.PopMatrix();
    }
}
