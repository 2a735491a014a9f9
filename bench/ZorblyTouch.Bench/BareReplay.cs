/*
 * Replays recorded draw lists through plain raylib calls, so that RenderBench's bare pass can time
 * them frame by frame. Draw brackets one frame and converts each item to window pixels; Item then
 * picks the raylib call by kind, with Corner and Star supplying vertices for shapes built by hand.
 * The window must be open and the font loaded before the first call, since nothing here creates
 * either.
 */
using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Desktop.Drawing;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

/// <summary>
/// A frame's draw list drawn the plainest way raylib offers: straight into a 540 × 960 window, one
/// stock call per item, glows as stock radial gradients added on. The yardstick the game's own
/// drawing is measured against.
/// </summary>
static class BareReplay
{
    public static unsafe void Draw(DrawItem[] world, DrawItem[] screen, ViewInfo view, float ppu, Font font)
    {
        BeginDrawing();
        ClearBackground(Painter.ToRaylib(view.background));
        // List order is paint order: world items go down first, so screen items cover them. The
        // conversion to pixels falls inside the time the bare pass measures.
        foreach (var item in world) Item(Painter.FromWorld(item, view, ppu), font);
        foreach (var item in screen) Item(Painter.FromScreen(item), font);
        EndBlendMode();
        EndDrawing();
    }

    private static bool _additive;

    private static void Item(in DrawItem c, Font font)
    {
        bool additive = c.kind == DrawKind.Glow;
        // raylib flushes its batch when the blend mode changes, so neighbouring glows share one
        // switch. EndBlendMode restores alpha blending, which is why other kinds need no Begin.
        if (additive != _additive)
        {
            EndBlendMode();
            if (additive) BeginBlendMode(BlendMode.Additive);
            _additive = additive;
        }
        var color = Painter.ToRaylib(c.color);
        var s = c.size;
        switch (c.kind)
        {
            case DrawKind.Circle: DrawCircleV(c.position, s.X * 0.5f, color); break;
            case DrawKind.Ring:
            {
                float outer = s.X * 0.5f;
                // The thickness in param grows inward from the outer edge; size 10 with param 8
                // gives 5 - 8, clamped to 0, a full disc.
                DrawRing(c.position, MathF.Max(0f, outer - c.param), outer, 0f, 360f, 0, color);
                break;
            }
            case DrawKind.Box: DrawRectanglePro(new Rectangle(c.position.X, c.position.Y, s.X, s.Y), s * 0.5f, c.rotation, color); break;
            case DrawKind.RoundedBox:
            case DrawKind.RoundedFrame:
            {
                // The rounded calls take no rotation, so the matrix carries it and the rectangle
                // is centred on the origin. Without the matching pop, later items would be moved
                // too.
                Rlgl.PushMatrix();
                Rlgl.Translatef(c.position.X, c.position.Y, 0f);
                Rlgl.Rotatef(c.rotation, 0f, 0f, 1f);
                var rec = new Rectangle(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
                // raylib wants roundness as a share of half the shorter side: a 200 x 80 box with
                // radius 20 gives 40 / 80 = 0.5. The floor avoids dividing by zero.
                float min = MathF.Max(1e-3f, MathF.Min(s.X, s.Y));
                if (c.kind == DrawKind.RoundedBox) DrawRectangleRounded(rec, 2f * c.param / min, 0, color);
                else DrawRectangleRoundedLinesEx(rec, 2f * c.param / min, 0, c.param2, color);
                Rlgl.PopMatrix();
                break;
            }
            case DrawKind.Triangle:
            {
                var h = s * 0.5f;
                DrawTriangle(Shapes.Place(c, new Vector2(0f, -h.Y)), Shapes.Place(c, new Vector2(-h.X, h.Y)), Shapes.Place(c, new Vector2(h.X, h.Y)), color);
                break;
            }
            case DrawKind.Star: Star(c, color); break;
            case DrawKind.Gradient:
                DrawRectangleGradientV((int)(c.position.X - s.X * 0.5f), (int)(c.position.Y - s.Y * 0.5f), (int)s.X, (int)s.Y, color, Painter.ToRaylib(c.color2));
                break;
            case DrawKind.Glow:
            {
                var rim = color;
                rim.A = 0;
                DrawCircleGradient((int)c.position.X, (int)c.position.Y, s.X * 0.5f, color, rim);
                break;
            }
            case DrawKind.Line:
            {
                // A tapered line becomes one of mean width with round ends: widths 10 and 4 give a
                // bar of 7 and caps of radius 5 and 2.
                float w = (c.param + c.param2) * 0.5f;
                DrawLineEx(c.position, c.end, w, color);
                DrawCircleV(c.position, c.param * 0.5f, color);
                DrawCircleV(c.end, c.param2 * 0.5f, color);
                break;
            }
            case DrawKind.Ribbon:
            {
                // Two triangles shaded from one end's colour to the other's: raylib's own immediate mode.
                var o0 = new Vector2(c.size.X, -c.size.Y);
                // For a ribbon, size and param/param2 hold offsets from the centre line to the
                // edge at each end, not dimensions.
                var o1 = new Vector2(c.param, -c.param2);
                var cb = Painter.ToRaylib(c.color2);
                Rlgl.Begin(DrawMode.Triangles);
                Corner(c.position + o0, color); Corner(c.position - o0, color); Corner(c.end - o1, cb);
                Corner(c.position + o0, color); Corner(c.end - o1, cb); Corner(c.end + o1, cb);
                Rlgl.End();
                break;
            }
            case DrawKind.Text:
            case DrawKind.TextGlow:
                if (!string.IsNullOrEmpty(c.text))
                    DrawTextEx(font, c.text, c.position - s * 0.5f, c.param, 0f, color);
                break;
        }
    }

    private static void Corner(Vector2 p, Raylib_cs.Color color)
    {
        // rlgl gives each vertex the current colour, so the colour must be set first.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static unsafe void Star(in DrawItem c, Raylib_cs.Color color)
    {
        float outer = c.size.X * 0.5f;
        float inner = outer * (c.param > 0f ? c.param : 0.45f);
        Vector2* points = stackalloc Vector2[12];
        points[0] = c.position;
        for (int k = 0; k < 10; k++)
        {
            // Ten corners 36 degrees apart, starting straight up at -90; even k lies on the outer
            // radius, odd k on the inner.
            float angle = (-90f + 36f * k) * (MathF.PI / 180f);
            float r = (k & 1) == 0 ? outer : inner;
            points[k + 1] = Shapes.Place(c, new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r));
        }
        // Repeating the first corner closes the fan: centre, ten corners and this one make 12.
        points[11] = points[1];
        DrawTriangleFan(points, 12, color);
    }
}
