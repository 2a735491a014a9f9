using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>Thick lines whose width changes along them (trails are made of these), with round caps.</summary>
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
        var endColor = Painter.ToRaylib(c.color2);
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

        // Each end in its own colour, so a ribbon of short lines shades smoothly along its length.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Shapes.Vertex(a + n * ra, color); Shapes.Vertex(a - n * ra, color); Shapes.Vertex(b - n * rb, endColor);
        Shapes.Vertex(a + n * ra, color); Shapes.Vertex(b - n * rb, endColor); Shapes.Vertex(b + n * rb, endColor);
        Rlgl.End();
        Rlgl.SetTexture(0);

        // Half discs only, so a translucent line is not darker where the caps meet the body.
        float angle = MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);
        if (ra > 0f) DrawCircleSector(a, ra, angle + 90f, angle + 270f, Math.Max(6, Painter.Segments(ra) / 2), color);
        if (rb > 0f) DrawCircleSector(b, rb, angle - 90f, angle + 90f, Math.Max(6, Painter.Segments(rb) / 2), endColor);
    }
}
