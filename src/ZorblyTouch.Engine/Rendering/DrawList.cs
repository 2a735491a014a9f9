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
    /// <summary>
    /// A piece of a ribbon from position to end, filled between its two edges: size is the offset
    /// from position to one edge across the ribbon there (the other edge is the opposite offset),
    /// (param, param2) the same offset at end; color at the start, color2 at the end.
    /// </summary>
    Ribbon,
    /// <summary>
    /// Text inside the size box (param: font size, align: alignment, spacing: extra space between
    /// letters in font sizes). param2 above 0 shrinks the text to fit the box, down to that size,
    /// instead of wrapping it (<see cref="TextFit"/>). A color2 that is not clear makes a vertical
    /// gradient, color at the top of each line to color2 at its bottom.
    /// </summary>
    Text,
    /// <summary>A rectangle filled with a vertical gradient from color (top) to color2 (bottom).</summary>
    Gradient,
    /// <summary>A picture file (text: its path; param: its revision) fitted into the size box, keeping its shape.</summary>
    Picture,
    /// <summary>The soft light behind a text: laid out as <see cref="Text"/>, a glow in color behind each letter.</summary>
    TextGlow,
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
    /// <summary>Text: extra space between letters, in font sizes.</summary>
    public float spacing;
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
    private DrawItem[] _spare = new DrawItem[256];
    private long[] _keys = new long[256];
    private int _worldCount, _screenCount;

    public ViewInfo view;

    public ReadOnlySpan<DrawItem> World => _world.AsSpan(0, _worldCount);
    public ReadOnlySpan<DrawItem> Screen => _screen.AsSpan(0, _screenCount);

    /// <summary>Sort key applied to items added next (world: the renderer's sorting order; screen: the canvas order).</summary>
    public int CurrentSortKey { get; set; }

    public void Clear() { _worldCount = 0; _screenCount = 0; }

    /// <summary>Adds an item in world units; items wholly outside the view are dropped.</summary>
    public void AddWorld(in DrawItem item)
    {
        if (!InView(item)) return;
        if (_worldCount == _world.Length) Array.Resize(ref _world, _world.Length * 2);
        ref var slot = ref _world[_worldCount];
        slot = item;
        slot.sortKey = CurrentSortKey;
        slot.sequence = _worldCount++;
    }

    private bool InView(in DrawItem item)
    {
        // A generous bounding circle: the larger side, or the whole line, plus a margin for glows.
        float reach = MathF.Max(item.size.X, item.size.Y) * 0.75f + 0.5f;
        var p = item.position;
        if (item.kind == DrawKind.Line)
        {
            reach = MathF.Max(item.param, item.param2) + Vector2.Distance(item.position, item.end);
        }
        else if (item.kind == DrawKind.Ribbon)
        {
            reach = MathF.Max(item.size.Length(), new Vector2(item.param, item.param2).Length()) + Vector2.Distance(item.position, item.end);
        }
        float hh = view.halfHeight, hw = hh * CanvasWidth / CanvasHeight;
        return MathF.Abs(p.X - view.centre.X) <= hw + reach && MathF.Abs(p.Y - view.centre.Y) <= hh + reach;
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
        SortStable(ref _world, _worldCount);
        SortStable(ref _screen, _screenCount);
    }

    /// <summary>Orders items by sort key, keeping the order they were added in among equal keys.</summary>
    private void SortStable(ref DrawItem[] items, int count)
    {
        bool sorted = true;
        for (int i = 1; i < count && sorted; i++) sorted = items[i - 1].sortKey <= items[i].sortKey;
        if (sorted) return;
        if (_keys.Length < items.Length) _keys = new long[items.Length];
        if (_spare.Length < items.Length) _spare = new DrawItem[items.Length];
        // Sorting packed (key, index) numbers is far cheaper than moving the items while sorting.
        for (int i = 0; i < count; i++) _keys[i] = ((long)items[i].sortKey << 32) | (uint)i;
        Array.Sort(_keys, 0, count);
        for (int i = 0; i < count; i++)
        {
            ref var dst = ref _spare[i];
            dst = items[(int)(_keys[i] & 0xFFFFFFFF)];
            dst.sequence = i;
        }
        (items, _spare) = (_spare, items);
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
