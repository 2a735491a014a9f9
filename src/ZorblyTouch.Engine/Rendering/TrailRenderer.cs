using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>A repeating look laid along a trail, keyed to the moment each point was laid, so it stays where it was drawn.</summary>
public enum TrailPattern
{
    /// <summary>One even ribbon.</summary>
    Solid,
    /// <summary>Drawn and left out in turn; <see cref="TrailRenderer.patternFill"/> is the drawn share.</summary>
    Dashes,
    /// <summary>The width swells and narrows; <see cref="TrailRenderer.patternDepth"/> is how far it narrows.</summary>
    Pulse,
    /// <summary>The opacity swells and fades, a string of soft beads; <see cref="TrailRenderer.patternDepth"/> is how far it fades.</summary>
    Beads,
    /// <summary>Stripes of the main colour and <see cref="TrailRenderer.altColor"/> in turn.</summary>
    Bands,
    /// <summary>The colour runs round the colour wheel once per period; the alpha still fades from start to end.</summary>
    Rainbow,
}

/// <summary>
/// A fading ribbon through the object's recent world positions. Widths are world units; the newest
/// end has <see cref="startWidth"/> and <see cref="startColor"/>, points <see cref="time"/> seconds
/// old have <see cref="endWidth"/> and <see cref="endColor"/>. The ribbon can be drawn as several
/// strands side by side or braided, with a bright core and a repeating pattern.
/// </summary>
public sealed class TrailRenderer : Renderer, IAnimated
{
    /// <summary>Most points a trail keeps; the oldest give way beyond it.</summary>
    public const int Capacity = 96;

    /// <summary>Most strands a trail draws.</summary>
    public const int MaxRibbons = 4;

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

    /// <summary>The repeating look along the ribbon.</summary>
    public TrailPattern pattern = TrailPattern.Solid;
    /// <summary>Seconds of laying per repeat of the pattern (at the frame rate, best a whole number of frames).</summary>
    public float patternPeriod = 0.1f;
    /// <summary>Share of each repeat that is drawn (dashes) or in the main colour (bands).</summary>
    public float patternFill = 0.5f;
    /// <summary>How deep a pulse cuts into the width, or beads into the opacity: 0 not at all, 1 down to nothing.</summary>
    public float patternDepth = 0.6f;
    /// <summary>The other colour: every second stripe of bands, and every second strand of several. Clear: none.</summary>
    public Color altColor = Color.Clear;
    /// <summary>Strands drawn side by side (1 to <see cref="MaxRibbons"/>).</summary>
    public int ribbons = 1;
    /// <summary>World units between the centres of neighbouring strands.</summary>
    public float ribbonSpacing = 0.2f;
    /// <summary>Seconds for braided strands to swap sides and come back; 0 keeps them straight.</summary>
    public float twistPeriod;
    /// <summary>A bright line along the middle of every strand, fading with it. Clear: none.</summary>
    public Color coreColor = Color.Clear;
    /// <summary>Width of the core as a share of the strand's width.</summary>
    public float coreWidth = 0.35f;

    // Pattern edges fall on whole frames; the nudge keeps rounding noise in the game clock from
    // flipping a point at an edge to the other side of it.
    private const double PhaseNudge = 1e-3;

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
        DrawRibbon(list, _points, _births, _first, _count, now, 1f, screen: false, alpha);
    }

    /// <summary>
    /// Adds the ribbon through <paramref name="count"/> points of a ring of <paramref name="points"/>
    /// starting at <paramref name="first"/> (oldest first), each laid at its birth time. The run draws
    /// its live points in world units; a swatch draws made-up points in canvas pixels, with
    /// <paramref name="scale"/> pixels per world unit for the widths and spacings.
    /// </summary>
    internal void DrawRibbon(DrawList list, Vector2[] points, double[] births, int first, int count, double now, float scale, bool screen, float alpha)
    {
        if (count == 0 || time <= 0f) return;
        int strands = Math.Clamp(ribbons, 1, MaxRibbons);
        for (int s = 0; s < strands; s++) DrawStrand(list, points, births, first, count, now, scale, screen, alpha, s, strands, core: false);
        if (coreColor.a <= 0f || coreWidth <= 0f) return;
        // Over every strand, so a braid's crossing keeps both cores bright.
        for (int s = 0; s < strands; s++) DrawStrand(list, points, births, first, count, now, scale, screen, alpha, s, strands, core: true);
    }

    // One strand's points, brought out of the ring before its pieces are made: a join needs both
    // pieces beside it. Grown only when a ring longer than any before is drawn.
    private Vector2[] _at = new Vector2[Capacity];
    private float[] _half = new float[Capacity];
    private Color[] _tint = new Color[Capacity];
    private bool[] _on = new bool[Capacity];

    /// <summary>Sharpest bend (degrees between the pieces' directions) still closed by a mitre.</summary>
    public const float MitreLimitDegrees = 120f;

    // Cosine of half the sharpest mitred bend.
    private static readonly float MitreLimitCos = MathF.Cos(MitreLimitDegrees * 0.5f * MathF.PI / 180f);

    // Round joins are fanned in steps of at most this angle.
    private const float RoundStep = MathF.PI / 6f;

    private void DrawStrand(DrawList list, Vector2[] points, double[] births, int first, int count, double now, float scale,
        bool screen, float alpha, int strand, int strands, bool core)
    {
        if (_at.Length < count)
        {
            _at = new Vector2[count];
            _half = new float[count];
            _tint = new Color[count];
            _on = new bool[count];
        }
        var normal = new Vector2(1f, 0f);
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            var pos = StrandPoint(points, births, first, count, i, strand, strands, scale, ref normal, out _);
            bool on = Style(now, births[(first + i) % points.Length], strand, strands, core, alpha, out float w, out var c);
            float half = MathF.Max(0f, w * scale * 0.5f);
            // A step much shorter than the ribbon is wide (the avatar settling on the finger) is
            // only a wrinkle in the ribbon: it is left out, the head always kept in its place.
            if (m > 0)
            {
                float near = MathF.Max(0.35f * half, 1e-5f);
                if (Vector2.DistanceSquared(pos, _at[m - 1]) < near * near)
                {
                    if (i < count - 1) continue;
                    m--;
                }
            }
            _at[m] = pos;
            _half[m] = half;
            _tint[m] = c;
            _on[m] = on;
            m++;
        }
        for (int i = 0; i + 1 < m; i++)
        {
            var a = _at[i];
            var b = _at[i + 1];
            var t = Vector2.Normalize(b - a);
            var n = new Vector2(-t.Y, t.X);
            var startEdge = i > 0 && Mitre(i, out var ms) ? ms : n * _half[i];
            var endEdge = i + 2 < m && Mitre(i + 1, out var me) ? me : n * _half[i + 1];
            bool drawn = _on[i] && (_half[i] > 0f || _half[i + 1] > 0f) && (_tint[i].a > 0f || _tint[i + 1].a > 0f);
            if (drawn) Add(list, screen, a, startEdge, _tint[i], b, endEdge, _tint[i + 1]);
            // A bend too sharp for a mitre: the pieces end square across their own direction, and
            // a fan round the outside of the bend closes the gap between them.
            if (drawn && i + 2 < m && _on[i + 1] && !Mitre(i + 1, out _)) RoundJoin(list, screen, i + 1);
        }
        // The head is where the ribbon is widest; a round cap gives it a round end.
        if (m > 0 && _on[m - 1] && _half[m - 1] > 0f && _tint[m - 1].a > 0f)
        {
            var cap = new DrawItem { kind = DrawKind.Circle, position = _at[m - 1], size = new Vector2(_half[m - 1] * 2f), color = _tint[m - 1] };
            if (screen) list.AddScreen(cap); else list.AddWorld(cap);
        }
    }

    /// <summary>
    /// The shared edge across inner point <paramref name="j"/> when a mitre closes the bend there:
    /// the bend is no sharper than <see cref="MitreLimitDegrees"/> and the mitre reaches along
    /// neither piece further than half its length, so no piece ever folds over itself. False: the
    /// bend takes a round join.
    /// </summary>
    private bool Mitre(int j, out Vector2 edge)
    {
        edge = default;
        var ta = _at[j] - _at[j - 1];
        var tb = _at[j + 1] - _at[j];
        float la = ta.Length(), lb = tb.Length();
        ta /= la;
        tb /= lb;
        var bisector = new Vector2(-ta.Y - tb.Y, ta.X + tb.X);
        float blen = bisector.Length();
        if (blen < 1e-6f) return false;
        bisector /= blen;
        // Cosine of half the bend: how far the bisector leans from each piece's own normal.
        float c = bisector.X * -tb.Y + bisector.Y * tb.X;
        if (c < MitreLimitCos) return false;
        float h = _half[j];
        float reach = h * MathF.Sqrt(MathF.Max(0f, 1f - c * c)) / c;
        if (reach > 0.5f * MathF.Min(la, lb)) return false;
        edge = bisector * (h / c);
        return true;
    }

    /// <summary>Fills the outside of the bend at point <paramref name="j"/> with a fan of triangles round it.</summary>
    private void RoundJoin(DrawList list, bool screen, int j)
    {
        var p = _at[j];
        float h = _half[j];
        var color = _tint[j];
        if (h <= 0f || color.a <= 0f) return;
        var ta = Vector2.Normalize(p - _at[j - 1]);
        var tb = Vector2.Normalize(_at[j + 1] - p);
        float cross = ta.X * tb.Y - ta.Y * tb.X;
        float turn = MathF.Atan2(cross, Vector2.Dot(ta, tb));
        // A full reversal turns either way; the left is as good as the right.
        if (MathF.Abs(turn) > MathF.PI - 1e-4f) turn = MathF.PI;
        // The outside of a left turn is on the right.
        var from = turn >= 0f ? new Vector2(ta.Y, -ta.X) : new Vector2(-ta.Y, ta.X);
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(turn) / RoundStep));
        float step = turn / steps;
        var prev = from * h;
        for (int k = 1; k <= steps; k++)
        {
            float angle = step * k;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            var next = new Vector2(from.X * cos - from.Y * sin, from.X * sin + from.Y * cos) * h;
            // A triangle as a ribbon piece: from the point itself (no width) to the chord between
            // two rim points.
            Add(list, screen, p, Vector2.Zero, color, p + (prev + next) * 0.5f, (next - prev) * 0.5f, color);
            prev = next;
        }
    }

    private static void Add(DrawList list, bool screen, Vector2 a, Vector2 edgeA, Color colorA, Vector2 b, Vector2 edgeB, Color colorB)
    {
        // Neighbouring pieces share the edge across each mitred point, so a see-through ribbon is
        // even all along, with no overlaps at the joints.
        var item = new DrawItem
        {
            kind = DrawKind.Ribbon,
            position = a,
            end = b,
            size = edgeA,
            param = edgeB.X,
            param2 = edgeB.Y,
            color = colorA,
            color2 = colorB,
        };
        if (screen) list.AddScreen(item); else list.AddWorld(item);
    }

    /// <summary>
    /// Where strand <paramref name="strand"/> passes point <paramref name="i"/> (beside it, across the
    /// trail), in <paramref name="normal"/> the direction across the trail there, and in
    /// <paramref name="miter"/> how far edges lie out along it for each unit of distance from the middle.
    /// </summary>
    private Vector2 StrandPoint(Vector2[] points, double[] births, int first, int count, int i, int strand, int strands, float scale,
        ref Vector2 normal, out float miter)
    {
        int ring = points.Length;
        var p = points[(first + i) % ring];
        // Across the direction through the neighbours; a standstill keeps the last direction.
        var before = points[(first + Math.Max(i - 1, 0)) % ring];
        var d = points[(first + Math.Min(i + 1, count - 1)) % ring] - before;
        float len = d.Length();
        if (len > 1e-6f) normal = new Vector2(-d.Y / len, d.X / len);
        // At a bend the edges are pushed out along the bisector, so the ribbon keeps its width
        // through the turn (held at twice for the sharpest turns).
        miter = 1f;
        var e = i > 0 ? p - before : d;
        float elen = e.Length();
        if (elen > 1e-6f) miter = 1f / MathF.Max(MathF.Abs(Vector2.Dot(normal, new Vector2(-e.Y / elen, e.X / elen))), 0.5f);
        if (strands == 1) return p;
        float offset;
        if (twistPeriod > 0f)
        {
            float half = ribbonSpacing * (strands - 1) * 0.5f;
            double turn = births[(first + i) % ring] / twistPeriod + (double)strand / strands;
            offset = half * MathF.Cos((float)(Frac(turn) * Math.Tau));
        }
        else offset = (strand - (strands - 1) * 0.5f) * ribbonSpacing;
        return p + normal * (offset * scale * miter);
    }

    /// <summary>Width (world units) and colour at a point laid at <paramref name="birth"/>; false where a dash leaves it out.</summary>
    private bool Style(double now, double birth, int strand, int strands, bool core, float alpha, out float width, out Color color)
    {
        float u = Mathf.Clamp01((float)((now - birth) / time));
        width = startWidth + (endWidth - startWidth) * u;
        bool hasAlt = altColor.a > 0f;
        bool alt = hasAlt && strands > 1 && (strand & 1) == 1;
        bool on = true;
        float wave = 0f; // 0 at the top of a pulse or bead, 1 at its trough
        float phase = 0f;
        if (pattern != TrailPattern.Solid && patternPeriod > 0f)
        {
            phase = (float)Frac(birth / patternPeriod + PhaseNudge);
            switch (pattern)
            {
                case TrailPattern.Dashes: on = phase < patternFill; break;
                case TrailPattern.Bands: if (phase >= patternFill) alt = hasAlt && !alt; break;
                case TrailPattern.Pulse: width *= 1f - patternDepth * Trough(phase); break;
                case TrailPattern.Beads: wave = Trough(phase); break;
            }
        }
        var start = alt ? altColor : startColor;
        if (pattern == TrailPattern.Rainbow && patternPeriod > 0f)
        {
            // The hue holds along the whole life; only the alpha fades toward the end colour's.
            color = Hue(phase, start.a + (endColor.a - start.a) * u);
        }
        else color = Color.LerpUnclamped(start, endColor, u);
        if (core)
        {
            width *= coreWidth;
            var fade = color.a;
            color = coreColor;
            color.a *= MathF.Min(1f, fade / MathF.Max(start.a, 1e-3f));
        }
        color.a *= alpha * (1f - patternDepth * wave);
        return on;
    }

    private static float Trough(float phase) => 0.5f - 0.5f * MathF.Cos(phase * MathF.Tau);

    private static double Frac(double x) => x - Math.Floor(x);

    /// <summary>A bright, slightly pale colour of the wheel (phase 0 red, through yellow, green, cyan, blue, magenta).</summary>
    private static Color Hue(float phase, float alpha)
    {
        float h = phase * 6f;
        float x = 1f - MathF.Abs(h % 2f - 1f);
        var (r, g, b) = (int)h switch
        {
            0 => (1f, x, 0f),
            1 => (x, 1f, 0f),
            2 => (0f, 1f, x),
            3 => (0f, x, 1f),
            4 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        const float pale = 0.18f;
        return new Color(r + (1f - r) * pale, g + (1f - g) * pale, b + (1f - b) * pale, alpha);
    }
}
