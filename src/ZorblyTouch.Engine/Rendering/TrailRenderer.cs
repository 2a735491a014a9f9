using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// A fading ribbon through the object's recent world positions. Widths are world units; the newest
/// end has <see cref="startWidth"/> and <see cref="startColor"/>, points <see cref="time"/> seconds
/// old have <see cref="endWidth"/> and <see cref="endColor"/>.
/// </summary>
public sealed class TrailRenderer : Renderer, IAnimated
{
    /// <summary>Most points a trail keeps; the oldest give way beyond it.</summary>
    public const int Capacity = 96;

    /// <summary>Seconds a point lives.</summary>
    public float time = 0.35f;
    /// <summary>Width at the newest point, in world units.</summary>
    public float startWidth = 0.3f;
    /// <summary>Width at a point about to expire.</summary>
    public float endWidth;
    /// <summary>Colour at the newest point.</summary>
    public Color startColor = Color.White;
    /// <summary>Colour at a point about to expire.</summary>
    public Color endColor = Color.Clear;
    /// <summary>Distance the object must move from the last kept point before a new one is kept.</summary>
    public float minVertexDistance = 0.05f;
    /// <summary>When false no points are added; the existing ones fade out.</summary>
    public bool emitting = true;

    private readonly Vector2[] _points = new Vector2[Capacity];
    private readonly double[] _births = new double[Capacity];
    private int _first, _count;
    // Where the head point was first laid down: the head follows the object between kept points,
    // and distance is measured from here so that slow movement still lays points.
    private Vector2 _anchor;

    /// <summary>Points currently alive (the head included).</summary>
    public int PointCount => _count;

    /// <summary>Alive point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector2 GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[Slot(index)];
    }

    /// <summary>Removes every point; the trail restarts from the object's next position.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    protected internal override void OnEnabled() => Clear();

    protected internal override void OnDisabled() => Clear();

    private int Slot(int index) => (_first + index) % Capacity;

    void IAnimated.Advance(float dt)
    {
        double now = gameObject.Engine?.Time.timeAsDouble ?? 0d;
        if (emitting)
        {
            var p3 = gameObject.position;
            var p = new Vector2(p3.X, p3.Y);
            if (_count == 0 || Vector2.DistanceSquared(p, _anchor) >= minVertexDistance * minVertexDistance)
            {
                if (_count == Capacity) { _first = (_first + 1) % Capacity; _count--; }
                int slot = Slot(_count++);
                _points[slot] = p;
                _births[slot] = now;
                _anchor = p;
            }
            else
            {
                int head = Slot(_count - 1);
                _points[head] = p;
                _births[head] = now;
            }
        }
        while (_count > 0 && now - _births[_first] >= time)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
    }

    protected internal override void Draw(DrawList list, float alpha)
    {
        if (_count == 0 || time <= 0f) return;
        double now = gameObject.Engine?.Time.timeAsDouble ?? 0d;
        int prev = Slot(0);
        float prevAge = AgeFraction(now, prev);
        for (int i = 1; i < _count; i++)
        {
            int cur = Slot(i);
            float age = AgeFraction(now, cur);
            float w0 = WidthAt(prevAge), w1 = WidthAt(age);
            var c0 = ColorAt(prevAge, alpha);
            var c1 = ColorAt(age, alpha);
            if ((w0 > 0f || w1 > 0f) && (c0.a > 0f || c1.a > 0f))
            {
                list.AddWorld(new DrawItem
                {
                    kind = DrawKind.Line,
                    position = _points[prev],
                    end = _points[cur],
                    param = w0,
                    param2 = w1,
                    color = c0,
                    color2 = c1,
                });
            }
            prev = cur;
            prevAge = age;
        }
        // The head is where the ribbon is widest; a round cap hides the square line end there.
        float hw = WidthAt(prevAge);
        var hc = ColorAt(prevAge, alpha);
        if (hw > 0f && hc.a > 0f)
            list.AddWorld(new DrawItem { kind = DrawKind.Circle, position = _points[prev], size = new Vector2(hw), color = hc });
    }

    private float AgeFraction(double now, int slot) => Mathf.Clamp01((float)((now - _births[slot]) / time));

    private float WidthAt(float u) => startWidth + (endWidth - startWidth) * u;

    private Color ColorAt(float u, float alpha)
    {
        var c = Color.LerpUnclamped(startColor, endColor, u);
        c.a *= alpha;
        return c;
    }
}
