using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>What a draw item paints.</summary>
public enum DrawKind : byte
{
    /// <summary>Filled circle; size.X is the diameter.</summary>
    Circle,
    /// <summary>Circle outline; size.X is the outer diameter, param the line thickness.</summary>
    Ring,
    /// <summary>Filled rectangle, rotated about its centre.</summary>
    Box,
    /// <summary>Filled rectangle with rounded corners; param is the corner radius.</summary>
    RoundedBox,
    /// <summary>Rectangle outline with rounded corners; param is the corner radius, param2 the thickness.</summary>
    RoundedFrame,
    /// <summary>Isosceles triangle pointing along local +y inside the size box.</summary>
    Triangle,
    /// <summary>Five-pointed star; size.X is the outer diameter, param the inner/outer ratio.</summary>
    Star,
    /// <summary>Soft radial glow; size.X is the diameter, the colour fades to clear at the rim.</summary>
    Glow,
    /// <summary>Line from position to end; param is the width at the start, param2 at the end.</summary>
    Line,
    /// <summary>Text inside the size box (param: font size, align: alignment).</summary>
    Text,
    /// <summary>A rectangle filled with a vertical gradient from color (top) to color2 (bottom).</summary>
    Gradient,
}

public enum TextAlign : byte { Center, Left, Right, TopLeft, Top, TopRight, BottomLeft, Bottom, BottomRight }

/// <summary>
/// One item of the frame's draw list. World items are in world units (y up); screen items in
/// reference-canvas pixels (540 × 960, origin bottom-left, y up).
/// </summary>
public struct DrawItem
{
    public DrawKind kind;
    public TextAlign align;
    public bool bold;
    public Vector2 position;
    public Vector2 size;
    public Vector2 end;
    public float rotation;
    public float param, param2;
    public Color color, color2;
    public string? text;
    internal int sortKey;
    internal int sequence;
}

/// <summary>The view that world items are seen through.</summary>
public struct ViewInfo
{
    /// <summary>Camera centre in world units, including any shake.</summary>
    public Vector2 centre;
    /// <summary>Half the view height in world units.</summary>
    public float halfHeight;
    public Color background;
}

/// <summary>The frame's draw list: world items through the camera, then the UI canvas on top.</summary>
public sealed class DrawList
{
    /// <summary>Width and height of the reference canvas in pixels.</summary>
    public const float CanvasWidth = 540f, CanvasHeight = 960f;

    private DrawItem[] _world = new DrawItem[256];
    private DrawItem[] _screen = new DrawItem[256];
    private int _worldCount, _screenCount;
    private static readonly Comparison<DrawItem> BySortKey = (x, y) =>
        x.sortKey != y.sortKey ? x.sortKey.CompareTo(y.sortKey) : x.sequence.CompareTo(y.sequence);

    public ViewInfo view;

    public ReadOnlySpan<DrawItem> World => _world.AsSpan(0, _worldCount);
    public ReadOnlySpan<DrawItem> Screen => _screen.AsSpan(0, _screenCount);

    /// <summary>Sort key applied to items added next (world: the renderer's sorting order; screen: the canvas order).</summary>
    public int CurrentSortKey { get; set; }

    public void Clear() { _worldCount = 0; _screenCount = 0; }

    /// <summary>Adds an item in world units.</summary>
    public void AddWorld(in DrawItem item)
    {
        if (_worldCount == _world.Length) Array.Resize(ref _world, _world.Length * 2);
        ref var slot = ref _world[_worldCount];
        slot = item;
        slot.sortKey = CurrentSortKey;
        slot.sequence = _worldCount++;
    }

    /// <summary>Adds an item in canvas pixels.</summary>
    public void AddScreen(in DrawItem item)
    {
        if (_screenCount == _screen.Length) Array.Resize(ref _screen, _screen.Length * 2);
        ref var slot = ref _screen[_screenCount];
        slot = item;
        slot.sortKey = CurrentSortKey;
        slot.sequence = _screenCount++;
    }

    internal void Sort()
    {
        _world.AsSpan(0, _worldCount).Sort(BySortKey);
        _screen.AsSpan(0, _screenCount).Sort(BySortKey);
    }

    /// <summary>World point to canvas pixels through the current view.</summary>
    public Vector2 WorldToCanvas(Vector2 world)
    {
        float scale = CanvasHeight / (2f * view.halfHeight);
        return new Vector2((world.X - view.centre.X) * scale + CanvasWidth / 2f,
                           (world.Y - view.centre.Y) * scale + CanvasHeight / 2f);
    }

    /// <summary>Pixels per world unit in the current view.</summary>
    public float PixelsPerUnit => CanvasHeight / (2f * view.halfHeight);
}

/// <summary>Base of components that add items to the draw list.</summary>
public abstract class Renderer : Component
{
    /// <summary>Drawing order among world renderers (higher on top); ties follow the hierarchy.</summary>
    public int sortingOrder;

    /// <summary>Adds this frame's items. <paramref name="alpha"/> is the product of the group alphas above.</summary>
    protected internal abstract void Draw(DrawList list, float alpha);
}
