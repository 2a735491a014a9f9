using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// Trigger contacts between 2D colliders. Every fixed step each pair with at least one rigid body is
/// tested; a pair that starts overlapping reports one contact to the components of both objects.
/// </summary>
public sealed class Physics2D
{
    private readonly GameEngine _engine;
    private readonly List<Collider2D?> _colliders = new();
    private readonly Stack<int> _free = new();
    private HashSet<long> _touching = new(), _touchingNext = new();
    private readonly List<(Collider2D a, Collider2D b)> _enter = new();
    // Ids of the colliders that take part in steps, ascending, so pairs are met in id order
    // whether or not others sleep; a sleeping collider costs nothing per step.
    private readonly List<int> _awake = new();

    internal Physics2D(GameEngine engine) { _engine = engine; }

    /// <summary>Colliders currently known (live or inactive).</summary>
    public int ColliderCount => _colliders.Count - _free.Count;

    internal void Add(Collider2D c)
    {
        if (c.physicsId >= 0) return;
        int id = _free.Count > 0 ? _free.Pop() : _colliders.Count;
        if (id == _colliders.Count) _colliders.Add(c);
        else _colliders[id] = c;
        c.physicsId = id;
        c.body = c.gameObject.GetComponentInParent<Rigidbody2D>();
        c.hasPrevious = false;
        if (!c.sleeping) InsertAwake(id);
    }

    private void InsertAwake(int id)
    {
        int at = _awake.BinarySearch(id);
        if (at < 0) _awake.Insert(~at, id);
    }

    private void RemoveAwake(int id)
    {
        int at = _awake.BinarySearch(id);
        if (at >= 0) _awake.RemoveAt(at);
    }

    internal void SleepChanged(Collider2D c)
    {
        if (c.physicsId < 0) return;
        c.hasPrevious = false;
        if (c.sleeping)
        {
            ForgetPairs(c.physicsId);
            RemoveAwake(c.physicsId);
        }
        else InsertAwake(c.physicsId);
    }

    private readonly List<long> _stale = new();

    internal void Remove(Collider2D c)
    {
        if (c.physicsId < 0) return;
        // The id goes back to the pool: pairs it was in must not make a newcomer with the same id
        // look as if it were already touching.
        int id = c.physicsId;
        ForgetPairs(id);
        RemoveAwake(id);
        _colliders[c.physicsId] = null;
        _free.Push(c.physicsId);
        c.physicsId = -1;
    }

    private void ForgetPairs(int id)
    {
        foreach (var key in _touching)
            if ((int)(key >> 32) == id || (int)key == id) _stale.Add(key);
        for (int i = 0; i < _stale.Count; i++) _touching.Remove(_stale[i]);
        _stale.Clear();
    }

    internal void Clear()
    {
        _awake.Clear();
        _colliders.Clear();
        _free.Clear();
        _touching.Clear();
        _touchingNext.Clear();
    }

    private static bool Live(Collider2D? c) =>
        c != null && c.enabled && !c.destroyed && !c.gameObject.IsDestroyQueued && c.gameObject.activeInHierarchy;

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // Per step: where each live collider is and how far it reaches, for a cheap first test.
    private Vector2[] _centre = new Vector2[64];
    private float[] _reach = new float[64];
    private bool[] _live = new bool[64];

    /// <summary>One fixed step of contact detection.</summary>
    internal void Step()
    {
        _touchingNext.Clear();
        _enter.Clear();
        int n = _colliders.Count;
        if (_centre.Length < n)
        {
            int size = Math.Max(n, _centre.Length * 2);
            _centre = new Vector2[size];
            _reach = new float[size];
            _live = new bool[size];
        }
        var awake = _awake;
        int m = awake.Count;
        for (int k = 0; k < m; k++)
        {
            int i = awake[k];
            var c = _colliders[i];
            bool live = Live(c);
            _live[i] = live;
            if (!live) continue;
            var w = c!.WorldCentre;
            _centre[i] = new Vector2(w.X, w.Y);
            _reach[i] = Reach(c);
        }
        for (int ka = 0; ka < m; ka++)
        {
            int i = awake[ka];
            if (!_live[i]) continue;
            var a = _colliders[i]!;
            var bodyA = a.attachedRigidbody;
            if (bodyA == null) continue;
            // A swept collider reaches along its whole motion since the last step.
            float sweep = 0f;
            if (a.hasPrevious && bodyA.continuous)
                sweep = Vector2.Distance(_centre[i], new Vector2(a.previousCentre.X, a.previousCentre.Y));
            for (int kb = 0; kb < m; kb++)
            {
                int j = awake[kb];
                if (j == i || !_live[j]) continue;
                var b = _colliders[j]!;
                var bodyB = b.attachedRigidbody;
                if (bodyB == bodyA) continue;
                // A pair of two bodies is tested once, from its lower index.
                if (bodyB != null && j < i) continue;
                float r = _reach[i] + _reach[j] + sweep;
                if (Vector2.DistanceSquared(_centre[i], _centre[j]) > r * r) continue;
                if (!Overlaps(a, b)) continue;
                long key = Key(i, j);
                _touchingNext.Add(key);
                if (!_touching.Contains(key)) _enter.Add((a, b));
            }
        }
        for (int k = 0; k < m; k++)
        {
            int i = awake[k];
            var c = _colliders[i];
            if (c == null || !_live[i]) { if (c != null) c.hasPrevious = false; continue; }
            if (c.body is not { continuous: true }) continue;
            c.previousCentre = new Vector3(_centre[i], 0);
            c.hasPrevious = true;
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
        for (int k = 0; k < _enter.Count; k++)
        {
            var (a, b) = _enter[k];
            _engine.DispatchTrigger(a.gameObject, b);
            _engine.DispatchTrigger(b.gameObject, a);
        }
    }

    /// <summary>Radius of a circle around the collider's centre that holds all of it.</summary>
    private static float Reach(Collider2D c) => c switch
    {
        CircleCollider2D cc => cc.WorldRadius,
        BoxCollider2D bc => bc.WorldHalfExtents.Length(),
        _ => float.MaxValue,
    };

    /// <summary>A live collider containing the world point (the last registered when several do).</summary>
    public Collider2D? OverlapPoint(Vector2 p)
    {
        Collider2D? hit = null;
        for (int k = 0; k < _awake.Count; k++)
        {
            var c = _colliders[_awake[k]];
            if (!Live(c)) continue;
            if (c!.ContainsPoint(p)) hit = c;
        }
        return hit;
    }

    /// <summary>Tests two colliders; a continuous body's collider is tested along its motion.</summary>
    internal static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca && a.body is { continuous: true } && a.hasPrevious)
        {
            var from = a.previousCentre;
            var to = ca.WorldCentre;
            float r = ca.WorldRadius;
            float len = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
            int steps = r > 0 ? Math.Min(64, (int)MathF.Ceiling(len / (r * 0.5f))) : 1;
            for (int s = 1; s <= steps; s++)
            {
                var p = Vector3.Lerp(from, to, s / (float)steps);
                if (CircleAgainst(new Vector2(p.X, p.Y), r, b)) return true;
            }
            return CircleAgainst(new Vector2(to.X, to.Y), r, b);
        }
        return Static(a, b);
    }

    private static bool Static(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca)
        {
            var c = ca.WorldCentre;
            return CircleAgainst(new Vector2(c.X, c.Y), ca.WorldRadius, b);
        }
        if (b is CircleCollider2D cb)
        {
            var c = cb.WorldCentre;
            return CircleAgainst(new Vector2(c.X, c.Y), cb.WorldRadius, a);
        }
        return BoxBox((BoxCollider2D)a, (BoxCollider2D)b);
    }

    private static bool CircleAgainst(Vector2 c, float r, Collider2D other)
    {
        if (other is CircleCollider2D oc)
        {
            var o = oc.WorldCentre;
            float rr = r + oc.WorldRadius;
            return Vector2.DistanceSquared(c, new Vector2(o.X, o.Y)) <= rr * rr;
        }
        var box = (BoxCollider2D)other;
        var bc = box.WorldCentre;
        var local = Mathf.RotateZ(new Vector3(c.X - bc.X, c.Y - bc.Y, 0), -box.gameObject.rotation);
        var h = box.WorldHalfExtents;
        float dx = MathF.Max(MathF.Abs(local.X) - h.X, 0);
        float dy = MathF.Max(MathF.Abs(local.Y) - h.Y, 0);
        return dx * dx + dy * dy <= r * r;
    }

    private static bool BoxBox(BoxCollider2D a, BoxCollider2D b)
    {
        var ca = a.WorldCentre; var cb = b.WorldCentre;
        var ha = a.WorldHalfExtents; var hb = b.WorldHalfExtents;
        float ra = a.gameObject.rotation * Mathf.Deg2Rad, rb = b.gameObject.rotation * Mathf.Deg2Rad;
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = new Vector2(MathF.Cos(ra), MathF.Sin(ra));
        axes[1] = new Vector2(-MathF.Sin(ra), MathF.Cos(ra));
        axes[2] = new Vector2(MathF.Cos(rb), MathF.Sin(rb));
        axes[3] = new Vector2(-MathF.Sin(rb), MathF.Cos(rb));
        var d = new Vector2(cb.X - ca.X, cb.Y - ca.Y);
        for (int i = 0; i < 4; i++)
        {
            var ax = axes[i];
            float pa = ha.X * MathF.Abs(Vector2.Dot(axes[0], ax)) + ha.Y * MathF.Abs(Vector2.Dot(axes[1], ax));
            float pb = hb.X * MathF.Abs(Vector2.Dot(axes[2], ax)) + hb.Y * MathF.Abs(Vector2.Dot(axes[3], ax));
            if (MathF.Abs(Vector2.Dot(d, ax)) > pa + pb) return false;
        }
        return true;
    }
}
