using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// An orthographic 2D camera. The view is always the reference canvas's shape (9 : 16); the host
/// letterboxes it into the window. Screen points are reference-canvas pixels, origin bottom-left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = 8f;
    public Color backgroundColor = new(0.04f, 0.05f, 0.1f, 1f);

    /// <summary>The object tagged "MainCamera" with a camera, in the active scene.</summary>
    public static Camera? Main(GameEngine engine) => engine.MainCamera;

    public float halfWidth => orthographicSize * DrawList.CanvasWidth / DrawList.CanvasHeight;

    private float PixelsPerUnit => DrawList.CanvasHeight / (2f * orthographicSize);

    /// <summary>Screen pixels (x, y; z ignored) to the world point at depth z = 0 under the pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - DrawList.CanvasWidth / 2f) / ppu,
                           c.Y + (screen.Y - DrawList.CanvasHeight / 2f) / ppu,
                           0f);
    }

    /// <summary>A world point to screen pixels (z = 0).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - c.X) * ppu + DrawList.CanvasWidth / 2f,
                           (world.Y - c.Y) * ppu + DrawList.CanvasHeight / 2f, 0f);
    }
}
