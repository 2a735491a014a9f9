using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;
using EColor = ZorblyTouch.Engine.Color;
using RColor = Raylib_cs.Color;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>
/// Paints a frame's draw list into the canvas render texture: the background, the world items
/// through the view, then the UI items. Items are first brought into canvas pixels with the origin
/// top-left and y down (raylib's space); rotations become clockwise.
/// </summary>
internal sealed class Painter
{
    /// <summary>Target pixels per canvas pixel of the frame being painted.</summary>
    public static float Scale { get; private set; } = 1f;

    /// <summary>One target pixel in canvas pixels: the width of the soft edge shapes give themselves.</summary>
    public static float PixelSize => 1f / Scale;

    private readonly TextPainter _text;
    private readonly Pictures _pictures = new();
    private bool _additive;

    public Painter(TextPainter text) { _text = text; }

    /// <summary>
    /// Paints the list with the canvas's top-left corner at <paramref name="origin"/> of the target,
    /// <paramref name="scale"/> target pixels per canvas pixel. Call inside a drawing or texture mode;
    /// the background fills the canvas's rectangle (unless the caller cleared the target with it
    /// already), the caller clears the rest and clips.
    /// </summary>
    public void Paint(DrawList list, Vector2 origin, float scale, bool backgroundCleared = false)
    {
        Scale = scale > 0f ? scale : 1f;
        Geometry.BeginFrame();
        if (!backgroundCleared)
            DrawRectangleV(origin, new Vector2(DrawList.CanvasWidth, DrawList.CanvasHeight) * Scale, ToRaylib(list.view.background));
        BeginMode2D(new Camera2D(origin, Vector2.Zero, 0f, Scale));
        // Fans and strips are built in whichever winding is convenient.
        Rlgl.DisableBackfaceCulling();
        SetNormalBlend();

        float ppu = list.PixelsPerUnit;
        foreach (ref readonly var item in list.World)
        {
            var c = FromWorld(item, list.view, ppu);
            Draw(c);
        }
        foreach (ref readonly var item in list.Screen)
        {
            var c = FromScreen(item);
            Draw(c);
        }

        Geometry.Flush();
        EndMode2D();
        EndBlendMode();
    }

    private void Draw(in DrawItem c)
    {
        bool additive = c.kind is DrawKind.Glow or DrawKind.TextGlow;
        if (additive != _additive)
        {
            Geometry.Flush();
            if (additive) SetAdditiveBlend();
            else SetNormalBlend();
        }
        switch (c.kind)
        {
            case DrawKind.Circle: Shapes.Circle(c); break;
            case DrawKind.Ring: Shapes.Ring(c); break;
            case DrawKind.Box: Shapes.Box(c); break;
            case DrawKind.RoundedBox: Shapes.RoundedBox(c); break;
            case DrawKind.RoundedFrame: Shapes.RoundedFrame(c); break;
            case DrawKind.Triangle: Shapes.Triangle(c); break;
            case DrawKind.Star: Shapes.Star(c); break;
            case DrawKind.Gradient: Shapes.Gradient(c); break;
            case DrawKind.Glow: Glow.Draw(c); break;
            case DrawKind.Line: Trails.Line(c); break;
            case DrawKind.Ribbon: Trails.Ribbon(c); break;
            case DrawKind.Text:
                // Text and pictures are raylib's own drawing: the shapes before them go first.
                Geometry.Flush();
                _text.Draw(c);
                break;
            case DrawKind.TextGlow: _text.DrawGlow(c); break;
            case DrawKind.Picture:
                Geometry.Flush();
                _pictures.Draw(c);
                break;
        }
    }

    // The render texture keeps an opaque alpha channel: only colour blends, alpha accumulates
    // towards 1, so the picture read back for shots is what the window shows.
    private void SetNormalBlend()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
        _additive = false;
    }

    private void SetAdditiveBlend()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
        _additive = true;
    }

    /// <summary>A canvas point (origin bottom-left, y up) in raylib's canvas space (origin top-left, y down).</summary>
    public static Vector2 Flip(Vector2 canvas) => new(canvas.X, DrawList.CanvasHeight - canvas.Y);

    /// <summary>A UI item in raylib's canvas space.</summary>
    public static DrawItem FromScreen(in DrawItem item)
    {
        var c = item;
        c.position = Flip(item.position);
        c.end = Flip(item.end);
        c.rotation = -item.rotation;
        return c;
    }

    /// <summary>A world item in raylib's canvas space: placed through the view, lengths scaled to pixels.</summary>
    public static DrawItem FromWorld(in DrawItem item, in ViewInfo view, float ppu)
    {
        var c = item;
        c.position = Flip(ToCanvas(item.position, view, ppu));
        c.end = Flip(ToCanvas(item.end, view, ppu));
        c.size = item.size * ppu;
        c.rotation = -item.rotation;
        switch (item.kind)
        {
            // param and param2 are lengths for these kinds; a star's param is a ratio.
            case DrawKind.Ring:
            case DrawKind.RoundedBox:
            case DrawKind.Text:
            case DrawKind.TextGlow:
                c.param = item.param * ppu;
                break;
            case DrawKind.RoundedFrame:
            case DrawKind.Line:
            case DrawKind.Ribbon:
                c.param = item.param * ppu;
                c.param2 = item.param2 * ppu;
                break;
        }
        return c;
    }

    private static Vector2 ToCanvas(Vector2 world, in ViewInfo view, float ppu) =>
        new((world.X - view.centre.X) * ppu + DrawList.CanvasWidth / 2f,
            (world.Y - view.centre.Y) * ppu + DrawList.CanvasHeight / 2f);

    public static EColor FromRaylib(RColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static RColor ToRaylib(EColor c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    private static byte Channel(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    /// <summary>Segments for a circle of this radius (canvas pixels) whose edge strays at most a third of a target pixel.</summary>
    public static int Segments(float radius)
    {
        float r = radius * Scale;
        if (r <= 1f) return 8;
        float step = MathF.Acos(1f - 0.33f / r);
        int n = (int)MathF.Ceiling(MathF.PI / step);
        return Math.Clamp(n, 12, 360);
    }
}
