using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// Routes the pointer: a press over a UI graphic that catches the pointer goes to the button below it
/// (if any) and never reaches the world; a press over no UI taps the topmost collider under it.
/// </summary>
public sealed class UISystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private Button? _pressed;
    private GameObject? _exclusive;

    internal UISystem(GameEngine engine) { _engine = engine; }

    /// <summary>
    /// While set (a modal layer is up), only this object's canvas is hit and a press over nothing
    /// taps no collider.
    /// </summary>
    public GameObject? Exclusive
    {
        get => _exclusive;
        internal set
        {
            if (_exclusive == value) return;
            _exclusive = value;
            // A press begun on the other side of the change must not click on this side.
            RefreshPressed(null);
        }
    }

    internal void AddCanvas(Canvas c)
    {
        _canvases.Add(c);
        // Highest order first for hit tests; ties: the later canvas is on top.
        _canvases.Sort(static (a, b) => b.sortingOrder != a.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder) : b.sequence.CompareTo(a.sequence));
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void Clear()
    {
        _canvases.Clear();
        _pressed = null;
        _exclusive = null;
    }

    /// <summary>The topmost graphic that catches the pointer at a canvas point, or null.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        if (_exclusive != null) return _exclusive.IsDestroyed ? null : HitTree(_exclusive, point);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var cv = _canvases[i];
            if (cv.IsDestroyed || !cv.enabled || !cv.gameObject.activeInHierarchy) continue;
            var hit = HitTree(cv.gameObject, point);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? HitTree(GameObject o, Vector2 point)
    {
        if (!o.activeSelf || o.IsDestroyQueued) return null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled && (!g.blocksRaycasts || g.alpha <= 0f)) return null;
        // Later children are drawn on top of earlier ones and of their parent.
        var kids = o.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var h = HitTree(kids[i], point);
            if (h != null) return h;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic gr && gr.raycastTarget && gr.enabled && !gr.IsDestroyed && gr.rectTransform.Contains(point))
                return gr;
        return null;
    }

    /// <summary>The button that a hit graphic belongs to (itself or an ancestor).</summary>
    private static Button? ButtonOf(Graphic? g) => g?.gameObject.GetComponentInParent<Button>();

    /// <summary>The button that would take a press at this point, if any.</summary>
    public Button? ButtonAt(Vector2 point) => ButtonOf(HitTest(point));

    internal void ProcessPointer()
    {
        var input = _engine.Input;
        if (input.touchCount == 0)
        {
            RefreshPressed(null);
            return;
        }
        var t = input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
            {
                var hit = HitTest(t.position);
                if (hit != null)
                {
                    var b = ButtonOf(hit);
                    RefreshPressed(b != null && b.IsInteractable() ? b : null);
                    return;
                }
                RefreshPressed(null);
                if (_exclusive != null) return;
                var cam = _engine.MainCamera;
                if (cam == null) return;
                var w = cam.ScreenToWorldPoint(new Vector3(t.position, 0));
                var col = _engine.Physics.OverlapPoint(new Vector2(w.X, w.Y));
                if (col != null) _engine.DispatchTap(col.gameObject);
                return;
            }
            case TouchPhase.Ended:
            {
                var b = _pressed;
                RefreshPressed(null);
                if (b == null || b.IsDestroyed || !b.gameObject.activeInHierarchy || !b.IsInteractable()) return;
                if (ButtonAt(t.position) != b) return;
                b.onClick.Click(_engine, b);
                return;
            }
            case TouchPhase.Canceled:
                RefreshPressed(null);
                return;
        }
    }

    private void RefreshPressed(Button? b)
    {
        if (_pressed == b) return;
        if (_pressed != null) { _pressed.pressed = false; _pressed.RefreshTint(); }
        _pressed = b;
        if (b != null) { b.pressed = true; b.RefreshTint(); }
    }
}
