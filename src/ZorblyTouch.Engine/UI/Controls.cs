using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>A list of parameterless listeners.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // A listener may add or remove listeners; run the ones present at the click.
        var n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i]();
    }

    /// <summary>
    /// A click from the player: a listener that throws is logged; its component is switched off
    /// (and not called again) or, for a listener of no component, the listener is dropped.
    /// </summary>
    internal void Click(GameEngine engine, Button button)
    {
        var n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            var listener = _listeners[i];
            if (listener.Target is Component { faulted: true }) continue;
            try { listener(); }
            catch (Exception e) when (GameEngine.IsRecoverable(e))
            {
                if (listener.Target is Component owner) engine.Fault(owner, $"a click listener of '{button.gameObject.HierarchyPath}'", e);
                else
                {
                    _listeners.Remove(listener);
                    n--;
                    i--;
                    engine.Log.Write($"error: a click listener of '{button.gameObject.HierarchyPath}' failed and is dropped: {e}");
                }
            }
        }
    }
}

/// <summary>
/// A button: a click is a press and a release on it, with the button topmost under the pointer both
/// times. A button that is not interactable, or below a group that is not, does not react.
/// </summary>
public sealed class Button : Component, IAnimated
{
    public bool interactable = true;
    /// <summary>The graphic that shows the pressed and disabled looks (the image on this object by default).</summary>
    public Graphic? targetGraphic;
    public Color pressedTint = new(0.78f, 0.78f, 0.82f, 1f);
    public Color disabledTint = new(0.55f, 0.55f, 0.6f, 0.6f);

    /// <summary>Listeners called on each click.</summary>
    public ClickEvent onClick = new();

    internal bool pressed;

    /// <summary>Interactable itself and under every group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var o = gameObject; o != null; o = o.parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    protected internal override void OnCreate()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    void IAnimated.Advance(float dt) => RefreshTint();

    internal void RefreshTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.tint = !IsInteractable() ? disabledTint : pressed ? pressedTint : Color.White;
    }
}

/// <summary>A horizontal bar showing a value between a minimum and a maximum.</summary>
public sealed class Slider : Graphic
{
    public float minValue;
    public float maxValue = 1f;
    private float _value;
    public Color fillColor = new(0.3f, 0.9f, 1f, 1f);
    public Color backColor = new(1f, 1f, 1f, 0.15f);

    public Slider() { raycastTarget = false; }

    /// <summary>The value, kept within [minValue, maxValue].</summary>
    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
    }

    /// <summary>Where the value lies between the bounds, 0 to 1.</summary>
    public float normalizedValue => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);

    protected internal override void Draw(DrawList list, float alpha)
    {
        var (min, sz) = rectTransform.CanvasRect;
        float radius = sz.Y * 0.5f;
        var back = backColor * tint; back.a *= alpha;
        list.AddScreen(new DrawItem { kind = DrawKind.RoundedBox, position = min + sz * 0.5f, size = sz, color = back, param = radius });
        float w = sz.X * normalizedValue;
        if (w <= 0.5f) return;
        var fill = fillColor * color * tint; fill.a *= alpha;
        var fsz = new Vector2(MathF.Max(w, sz.Y), sz.Y);
        list.AddScreen(new DrawItem { kind = DrawKind.RoundedBox, position = new Vector2(min.X + fsz.X * 0.5f, min.Y + sz.Y * 0.5f), size = fsz, color = fill, param = radius });
    }
}

/// <summary>Lays out the active children in a grid of fixed cells, row by row from the top left.</summary>
public sealed class GridLayoutGroup : Component, IAnimated
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing = new(10f, 10f);
    /// <summary>Cells per row.</summary>
    public int columns = 4;
    /// <summary>Space left free above the first row and left of the first column.</summary>
    public Vector2 padding = new(0f, 0f);
    /// <summary>Centre each row in the container's width.</summary>
    public bool centreRows = true;

    public void Advance(float dt) => Layout();

    /// <summary>Places the children now.</summary>
    public void Layout()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        Vector2 size = rt?.size ?? Canvas.Size;
        Vector2 pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        int cols = Math.Max(1, columns);
        float rowWidth = cols * cellSize.X + (cols - 1) * spacing.X;
        float left = -pivot.X * size.X + padding.X + (centreRows ? (size.X - 2 * padding.X - rowWidth) * 0.5f : 0f);
        float top = (1f - pivot.Y) * size.Y - padding.Y;
        int k = 0;
        var kids = gameObject.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var ch = kids[i];
            if (!ch.activeSelf) continue;
            int row = k / cols, col = k % cols;
            k++;
            var crt = ch.GetComponent<RectTransform>();
            if (crt != null)
            {
                crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 0.5f);
                crt.sizeDelta = cellSize;
            }
            var pv = crt?.pivot ?? new Vector2(0.5f, 0.5f);
            float x = left + col * (cellSize.X + spacing.X) + pv.X * cellSize.X;
            float y = top - row * (cellSize.Y + spacing.Y) - (1f - pv.Y) * cellSize.Y;
            ch.localPosition = new Vector3(x, y, 0f);
        }
    }

    /// <summary>Height the laid-out rows need, for scrolling containers.</summary>
    public float ContentHeight(int count)
    {
        int cols = Math.Max(1, columns);
        int rows = (count + cols - 1) / cols;
        return rows == 0 ? 0 : padding.Y + rows * cellSize.Y + (rows - 1) * spacing.Y;
    }
}
