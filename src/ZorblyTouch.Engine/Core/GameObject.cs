using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// An object of a scene: a node of the hierarchy with its own placement (position, rotation about z,
/// scale), an activation flag, a tag and its components. An object is its own transform: fields that
/// hold "a transform" hold a <see cref="GameObject"/>.
/// </summary>
[Flags]
internal enum DrawRole : byte { None = 0, Renderer = 1, Group = 2, Canvas = 4 }

public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    internal readonly List<Component> components = new();
    // What drawing needs to know about this object's components, kept as they are added.
    internal DrawRole drawRoles;
    private GameObject? _parent;
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    // World placement is read far more often than it changes (drawing, contacts), so it is cached.
    // Any change anywhere in the engine's scene bumps the engine's version and so invalidates every
    // cache at once, which keeps parents and children consistent without tracking who depends on
    // whom. Objects outside an engine (templates) are not cached.
    private long _cacheVersion = long.MinValue;
    private Vector3 _cachePosition, _cacheScale;
    private float _cacheRotation;

    private void PlacementChanged()
    {
        if (Engine != null) Engine.placementVersion++;
    }
    private bool _activeSelf = true;

    public string name;
    public string tag = "Untagged";

    /// <summary>The engine running the scene this object belongs to; null for a template.</summary>
    public GameEngine? Engine { get; internal set; }

    /// <summary>The scene this object lives in; null for a template that was loaded as a resource.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True once the object has been destroyed (the end of the frame of its destruction).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a destruction of this object is queued for the end of the frame.</summary>
    public bool IsDestroyQueued { get; internal set; }

    public GameObject(string name = "GameObject") { this.name = name; }

    // ---------------------------------------------------------------- hierarchy

    public GameObject? parent => _parent;
    public int childCount => _children.Count;
    public IReadOnlyList<GameObject> children => _children;

    public GameObject GetChild(int index) => _children[index];

    /// <summary>The child index of this object under its parent (or among the scene roots).</summary>
    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return Scene != null ? Scene.roots.IndexOf(this) : 0;
    }

    /// <summary>The direct child with the given name, or a path of names separated by '/'.</summary>
    public GameObject? Find(string path)
    {
        var rest = path.AsSpan();
        GameObject? cur = this;
        while (cur != null)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            GameObject? next = null;
            foreach (var c in cur._children)
                if (part.SequenceEqual(c.name)) { next = c; break; }
            cur = next;
            if (slash < 0) break;
            rest = rest[(slash + 1)..];
        }
        return cur;
    }

    /// <summary>Moves the object under a new parent (null: a root of its scene).</summary>
    /// <param name="worldPositionStays">Keep the world placement (true) or the local values (false).</param>
    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        Vector3 wp = default, ws = default;
        float wr = 0;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = activeInHierarchy;
        DetachFromParent();
        _parent = newParent;
        PlacementChanged();
        if (newParent != null)
        {
            newParent._children.Add(this);
            if (Scene != newParent.Scene) SetSceneRecursive(newParent.Scene, newParent.Engine);
        }
        else Scene?.roots.Add(this);
        if (worldPositionStays)
        {
            rotation = wr;
            var ps = ParentLossyScale();
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            PlacementChanged();
            position = wp;
        }
        if (wasActive != activeInHierarchy) Engine?.OnActiveChanged(this, !wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private void DetachFromParent()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.roots.Remove(this);
    }

    internal void RemoveFromHierarchy()
    {
        DetachFromParent();
        _parent = null;
        PlacementChanged();
    }

    internal void AddChildRaw(GameObject child)
    {
        child._parent = this;
        PlacementChanged();
        _children.Add(child);
    }

    internal void SetSceneRecursive(Scene? scene, GameEngine? engine)
    {
        Scene = scene;
        Engine = engine;
        _cacheVersion = long.MinValue;
        foreach (var c in _children) c.SetSceneRecursive(scene, engine);
    }

    // ---------------------------------------------------------------- activation

    public bool activeSelf => _activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        bool now = activeInHierarchy;
        if (was != now) Engine?.OnActiveChanged(this, now);
    }

    /// <summary>Sets the flag without notifying anything (used while building objects).</summary>
    internal void SetActiveRaw(bool value) => _activeSelf = value;

    // ---------------------------------------------------------------- placement

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            // Layouts write the same values every frame; that must not throw every cache away.
            if (_localPosition == value) return;
            _localPosition = value;
            PlacementChanged();
        }
    }

    /// <summary>Rotation about z relative to the parent, in degrees.</summary>
    public float localRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value) return;
            _localRotation = value;
            PlacementChanged();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            PlacementChanged();
        }
    }

    private Vector3 ParentLossyScale() => _parent?.lossyScale ?? Vector3.One;

    /// <summary>World position, rotation and scale in one walk up the hierarchy.</summary>
    public void GetWorld(out Vector3 worldPosition, out float worldRotation, out Vector3 worldScale)
    {
        if (_parent == null)
        {
            worldPosition = _localPosition;
            worldRotation = _localRotation;
            worldScale = _localScale;
            return;
        }
        var engine = Engine;
        if (engine == null || _cacheVersion != engine.placementVersion)
        {
            _parent.GetWorld(out var pp, out var pr, out var ps);
            _cachePosition = pp + Mathf.RotateZ(ps * _localPosition, pr);
            _cacheRotation = pr + _localRotation;
            _cacheScale = ps * _localScale;
            _cacheVersion = engine?.placementVersion ?? long.MinValue;
        }
        worldPosition = _cachePosition;
        worldRotation = _cacheRotation;
        worldScale = _cacheScale;
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            if (_parent == null) return _localPosition;
            GetWorld(out var p, out _, out _);
            return p;
        }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            PlacementChanged();
        }
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            GetWorld(out _, out var r, out _);
            return r;
        }
        set
        {
            _localRotation = _parent == null ? value : value - _parent.rotation;
            PlacementChanged();
        }
    }

    /// <summary>World scale (the product of the scales up the hierarchy).</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            GetWorld(out _, out _, out var s);
            return s;
        }
    }

    /// <summary>Own +x axis in world space.</summary>
    public Vector3 right => Mathf.RotateZ(Vector3.UnitX, rotation);

    /// <summary>Own +y axis in world space.</summary>
    public Vector3 up => Mathf.RotateZ(Vector3.UnitY, rotation);

    /// <summary>A point in this object's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        GetWorld(out var p, out var r, out var s);
        return p + Mathf.RotateZ(local * s, r);
    }

    /// <summary>A world point in this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        GetWorld(out var p, out var r, out var s);
        var v = Mathf.RotateZ(world - p, -r);
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    /// <summary>Moves the object by an offset along its own axes (rotated by its world rotation, not scaled).</summary>
    public void Translate(Vector3 offset) => position += Mathf.RotateZ(offset, rotation);

    /// <summary>Moves the object by an offset in world axes.</summary>
    public void TranslateWorld(Vector3 offset) => position += offset;

    /// <summary>Turns the object about its own z axis by degrees.</summary>
    public void Rotate(float degrees)
    {
        _localRotation += degrees;
        PlacementChanged();
    }

    /// <summary>
    /// Turns the object about an axis parallel to z through a world point: position and orientation
    /// both turn, and children follow. <paramref name="axisZ"/> is +1 for +z, -1 for -z.
    /// </summary>
    public void RotateAround(Vector3 point, float axisZ, float degrees)
    {
        float d = axisZ >= 0 ? degrees : -degrees;
        var offset = position - point;
        position = point + Mathf.RotateZ(offset, d);
        rotation += d;
    }

    // ---------------------------------------------------------------- components

    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a component; on a live object its creation handler runs at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        AttachRaw(c);
        Engine?.RegisterComponent(c);
        return c;
    }

    /// <summary>Adds a component to the list without registering it (templates and copies).</summary>
    internal void AttachRaw(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        drawRoles |= c switch
        {
            Renderer => DrawRole.Renderer,
            CanvasGroup => DrawRole.Group,
            Canvas => DrawRole.Canvas,
            _ => DrawRole.None,
        };
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first component of type T on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var f = ch.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var ch in _children) ch.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>True when the given object is this one or lies below it.</summary>
    public bool IsSelfOrDescendantOf(GameObject ancestor)
    {
        for (var o = this; o != null; o = o._parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>The path of names from the scene root, for log lines.</summary>
    public string HierarchyPath => _parent == null ? name : _parent.HierarchyPath + "/" + name;

    public override string ToString() => name;
}
