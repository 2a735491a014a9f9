using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>Trails: ribbon pieces that join edge to edge, and thick lines whose width changes along them, with round caps.</summary>
internal static class Trails
{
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
            DrawCircleSector(a, r, 0f, 360f, Painter.Segments(r), color);
            return;
        }
        var dir = d / length;
        var n = new Vector2(-dir.Y, dir.X);

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Shapes.Vertex(a + n * ra, color); Shapes.Vertex(a - n * ra, color); Shapes.Vertex(b - n * rb, color);
        Shapes.Vertex(a + n * ra, color); Shapes.Vertex(b - n * rb, color); Shapes.Vertex(b + n * rb, color);
        Rlgl.End();
        Rlgl.SetTexture(0);

        // Half discs only, so a translucent line is not darker where the caps meet the body.
        float angle = MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);
        if (ra > 0f) DrawCircleSector(a, ra, angle + 90f, angle + 270f, Math.Max(6, Painter.Segments(ra) / 2), color);
        if (rb > 0f) DrawCircleSector(b, rb, angle - 90f, angle + 90f, Math.Max(6, Painter.Segments(rb) / 2), color);
    }

    /// <summary>One piece of a ribbon: two triangles between the edges across its two ends.</summary>
    public static void Ribbon(in DrawItem c)
    {
        // The offsets across the ribbon were given y up; the canvas runs y down.
        var o0 = new Vector2(c.size.X, -c.size.Y);
        var o1 = new Vector2(c.param, -c.param2);
        var a = c.position;
        var b = c.end;
        var ca = Painter.ToRaylib(c.color);
        var cb = Painter.ToRaylib(c.color2);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Shapes.Vertex(a + o0, ca); Shapes.Vertex(a - o0, ca); Shapes.Vertex(b - o1, cb);
        Shapes.Vertex(a + o0, ca); Shapes.Vertex(b - o1, cb); Shapes.Vertex(b + o1, cb);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
