using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop;

/// <summary>Where the 540 × 960 canvas sits in a window: centred, scaled uniformly, whole pixels.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>The largest centred 9 : 16 rectangle that fits a window of this size.</summary>
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        float scale = MathF.Min(windowWidth / DrawList.CanvasWidth, windowHeight / DrawList.CanvasHeight);
        if (!(scale > 0f)) return new Letterbox(0, 0, 0, 0);
        int w = Math.Max(1, (int)MathF.Round(DrawList.CanvasWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(DrawList.CanvasHeight * scale));
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale => Width / DrawList.CanvasWidth;

    /// <summary>
    /// A window point (origin top-left, y down) in engine canvas pixels (origin bottom-left, y up).
    /// A point in the bars or outside the window counts at the nearest edge of the picture.
    /// </summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        float sx = Width / DrawList.CanvasWidth, sy = Height / DrawList.CanvasHeight;
        if (sx <= 0f || sy <= 0f) return Vector2.Zero;
        return InputSnapshot.ClampToCanvas(new Vector2((window.X - X) / sx, DrawList.CanvasHeight - (window.Y - Y) / sy));
    }
}
