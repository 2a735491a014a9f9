using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// The root of a UI tree: the 540 × 960 reference canvas, scaled to the window by the host. Objects
/// below it are placed in canvas pixels (origin bottom-left, y up); the canvas object itself sits at
/// the canvas centre.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order are drawn on top and hit first.</summary>
    public int sortingOrder;

    public static readonly Vector2 Size = new(DrawList.CanvasWidth, DrawList.CanvasHeight);

    protected internal override void OnCreate()
    {
        if (gameObject.parent == null)
            gameObject.localPosition = new Vector3(Size.X / 2f, Size.Y / 2f, 0f);
        Engine.Ui.AddCanvas(this);
    }

    protected internal override void OnDestroyed() => gameObject.Engine?.Ui.RemoveCanvas(this);
}

/// <summary>Fades everything below it and can make its buttons unclickable.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>When false, buttons below do not react (they still block the pointer).</summary>
    public bool interactable = true;
    /// <summary>When false, nothing below catches the pointer.</summary>
    public bool blocksRaycasts = true;
}

/// <summary>
/// A UI rectangle: anchors in the parent rectangle, a pivot and a size. The object's local position
/// is the single source of truth; the anchored position is that position seen from the anchors.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Size added to the anchored span of the parent (the whole size when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The parent's size and pivot (the canvas when the parent has no rectangle).</summary>
    private (Vector2 size, Vector2 pivot) ParentRect()
    {
        var p = gameObject.parent;
        var pr = p?.GetComponent<RectTransform>();
        if (pr != null) return (pr.size, pr.pivot);
        return (Canvas.Size, new Vector2(0.5f, 0.5f));
    }

    /// <summary>Width and height in local pixels.</summary>
    public Vector2 size
    {
        get
        {
            if (anchorMin == anchorMax) return sizeDelta;
            var (ps, _) = ParentRect();
            return sizeDelta + ps * (anchorMax - anchorMin);
        }
    }

    private Vector2 AnchorReference()
    {
        var (ps, pp) = ParentRect();
        var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return -pp * ps + anchor * ps;
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var lp = gameObject.localPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference();
        }
        set
        {
            var a = AnchorReference() + value;
            gameObject.localPosition = new Vector3(a.X, a.Y, gameObject.localPosition.Z);
        }
    }

    /// <summary>Places the rectangle: anchors, pivot, anchored position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.sizeDelta = sizeDelta;
        this.anchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>The rectangle in canvas pixels: lower-left corner and size (scale applied, rotation ignored).</summary>
    public (Vector2 min, Vector2 size) CanvasRect
    {
        get
        {
            var s = gameObject.lossyScale;
            var sz = size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            var p = gameObject.position;
            return (new Vector2(p.X, p.Y) - pivot * sz, sz);
        }
    }

    public Vector2 CanvasCentre
    {
        get
        {
            var (min, sz) = CanvasRect;
            return min + sz * 0.5f;
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, sz) = CanvasRect;
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y && canvasPoint.X <= min.X + sz.X && canvasPoint.Y <= min.Y + sz.Y;
    }
}
