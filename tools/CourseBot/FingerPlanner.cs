namespace ZorblyTouch.CourseBot;

/// <summary>
/// The finger's positions on a grid of 1/32 unit across the whole view (x from −4.5 to 4.5). A frame
/// moves the finger at most four cells: 1/8 unit, 5 units a second.
/// </summary>
public static class FingerGrid
{
    public const float Left = -4.5f;
    public const int CellsPerUnit = 32;
    public const int Cells = 9 * CellsPerUnit + 1;
    public const int MaxStep = 4;
    /// <summary>Clearance is measured four times finer than the finger moves, where the avatar is.</summary>
    public const int Fine = 4;
    public const int FineCells = (Cells - 1) * Fine + 1;
    /// <summary>The finger's cell at x = 0, where the avatar starts.</summary>
    public const int Centre = (Cells - 1) / 2;

    public static float X(int cell) => Left + cell / (float)CellsPerUnit;
    public static float FineX(int fine) => Left + fine / (float)(CellsPerUnit * Fine);
    /// <summary>The cell's x in script pixels: 1.875 pixels a cell, written exactly.</summary>
    public static float PixelX(int cell) => cell * (FieldRecorder.PixelsPerUnit / CellsPerUnit);
}

/// <summary>What the path search found.</summary>
public sealed class Plan
{
    /// <summary>A path that keeps clear of every obstacle to the goal.</summary>
    public bool Found;
    /// <summary>The widest margin (gap between the avatar and the nearest obstacle) a path can keep.</summary>
    public float Margin;
    /// <summary>When none is found: the first frame at which every path has touched something.</summary>
    public int BlockedFrame = -1;
    /// <summary>The finger's cell in each frame, 0 to the goal frame (0 is where it goes down).</summary>
    public int[] Cells = [];
}

/// <summary>
/// Searches the recorded course for the finger path that keeps the widest margin from every
/// obstacle. Margins are measured where the avatar will be: it follows the finger with a gain of
/// 1.25 per frame, so it runs a quarter of the finger's last step ahead of it. Among the paths
/// with the widest margin it takes the one that stays clear by the most over the whole way and
/// moves the least, so that a small difference in the replay costs nothing.
/// </summary>
public sealed class FingerPlanner
{
    /// <summary>Clearances beyond this count as plenty.</summary>
    public const float Plenty = 3f;
    // Past this a frame's clearance earns nothing more on the way.
    private const float Comfort = 1f;
    private const float MoveCost = 0.002f;
    /// <summary>The gap kept from stars: collecting one changes the randomness of what follows.</summary>
    public const float StarGap = 0.05f;

    private readonly CourseField _field;
    private readonly int _goal;
    private readonly float[] _c;   // clearance at frame n's height, per fine cell
    private readonly float[] _d;   // clearance of frame n−1's place against frame n's course, per cell
    private readonly bool[] _starC, _starD;
    private readonly bool[] _goalCells;
    private readonly int _lo, _hi;

    public FingerPlanner(CourseField field, int goalFrame, float minX = -4.25f, float maxX = 4.25f)
    {
        _field = field;
        _goal = goalFrame;
        _lo = (int)MathF.Ceiling((minX - FingerGrid.Left) * FingerGrid.CellsPerUnit);
        _hi = (int)MathF.Floor((maxX - FingerGrid.Left) * FingerGrid.CellsPerUnit);
        int frames = goalFrame + 1;
        _c = new float[frames * FingerGrid.FineCells];
        _d = new float[frames * FingerGrid.Cells];
        _starC = new bool[frames * FingerGrid.FineCells];
        _starD = new bool[frames * FingerGrid.Cells];
        _goalCells = new bool[FingerGrid.Cells];
        Measure();
    }

    private void Measure()
    {
        Array.Fill(_c, Plenty);
        Array.Fill(_d, Plenty);
        float r = _field.AvatarRadius;
        for (int n = 1; n <= _goal; n++)
        {
            float y = _field.AvatarY[n], yp = _field.AvatarY[n - 1];
            var cRow = _c.AsSpan(n * FingerGrid.FineCells, FingerGrid.FineCells);
            var dRow = _d.AsSpan(n * FingerGrid.Cells, FingerGrid.Cells);
            var sc = _starC.AsSpan(n * FingerGrid.FineCells, FingerGrid.FineCells);
            var sd = _starD.AsSpan(n * FingerGrid.Cells, FingerGrid.Cells);
            foreach (var s in _field.ShapesOf(n))
            {
                if (s.Role == ShapeRole.Finish) continue;
                bool star = s.Role == ShapeRole.Star;
                float reach = s.Reach + r + (star ? StarGap : Plenty);
                if (MathF.Abs(s.Y - y) <= reach)
                {
                    Range(s.X, reach, FingerGrid.CellsPerUnit * FingerGrid.Fine, FingerGrid.FineCells, out int a, out int b);
                    for (int q = a; q <= b; q++)
                    {
                        float gap = s.Distance(FingerGrid.FineX(q), y) - r;
                        if (star) { if (gap <= StarGap) sc[q] = true; }
                        else if (gap < cRow[q]) cRow[q] = gap;
                    }
                }
                if (MathF.Abs(s.Y - yp) <= reach)
                {
                    Range(s.X, reach, FingerGrid.CellsPerUnit, FingerGrid.Cells, out int a, out int b);
                    for (int i = a; i <= b; i++)
                    {
                        float gap = s.Distance(FingerGrid.X(i), yp) - r;
                        if (star) { if (gap <= StarGap) sd[i] = true; }
                        else if (gap < dRow[i]) dRow[i] = gap;
                    }
                }
            }
        }
        for (int i = 0; i < FingerGrid.Cells; i++)
            _goalCells[i] = _field.FinishFrame != _goal || FieldRecorder.TouchesFinish(_field, _goal, FingerGrid.X(i));
    }

    private static void Range(float centre, float reach, int perUnit, int count, out int a, out int b)
    {
        a = Math.Max(0, (int)MathF.Floor((centre - reach - FingerGrid.Left) * perUnit));
        b = Math.Min(count - 1, (int)MathF.Ceiling((centre + reach - FingerGrid.Left) * perUnit));
    }

    /// <summary>Clearance of the still avatar at a cell in frame n (both ends of its step).</summary>
    public float StillClearance(int n, int cell) =>
        MathF.Min(_c[n * FingerGrid.FineCells + cell * FingerGrid.Fine], _d[n * FingerGrid.Cells + cell]);

    /// <summary>Finds the widest-margin path; stars are kept clear of unless <paramref name="avoidStars"/> is false.</summary>
    public Plan Search(bool avoidStars = true)
    {
        var plan = new Plan();
        float widest = Sweep(avoidStars, float.PositiveInfinity, null, out plan.BlockedFrame);
        plan.Margin = widest;
        if (widest <= 0f || float.IsNegativeInfinity(widest)) return plan;
        var back = new sbyte[(_goal + 1) * FingerGrid.Cells];
        Sweep(avoidStars, widest, back, out _);
        plan.Found = true;
        plan.Cells = Trace(back);
        return plan;
    }

    // One pass over the frames. Each state keeps the narrowest gap on its best way so far (capped,
    // so that paths as good as the widest tie) and, among equals, the summed comfort.
    private float[] _v = [], _s = [], _vNext = [], _sNext = [];
    private int _bestEnd;

    private float Sweep(bool avoidStars, float cap, sbyte[]? back, out int blockedFrame)
    {
        const int cells = FingerGrid.Cells;
        if (_v.Length != cells) { _v = new float[cells]; _s = new float[cells]; _vNext = new float[cells]; _sNext = new float[cells]; }
        var v = _v; var s = _s; var vn = _vNext; var sn = _sNext;
        Array.Fill(v, float.NegativeInfinity);
        Array.Fill(s, 0f);
        blockedFrame = -1;
        int start = FingerGrid.Centre;
        // Frame 1: the finger goes down and the avatar has not moved yet.
        float first = MathF.Min(_c[FingerGrid.FineCells + start * FingerGrid.Fine], _d[cells + start]);
        if (avoidStars && (_starC[FingerGrid.FineCells + start * FingerGrid.Fine] || _starD[cells + start])) first = float.NegativeInfinity;
        v[start] = MathF.Min(first, cap);
        if (v[start] <= 0f) blockedFrame = 1;
        for (int n = 2; n <= _goal; n++)
        {
            int cBase = n * FingerGrid.FineCells, dBase = n * cells;
            float frameBest = float.NegativeInfinity;
            for (int i = _lo; i <= _hi; i++)
            {
                float bv = float.NegativeInfinity, bs = float.NegativeInfinity;
                int bd = 0;
                int jLo = Math.Max(_lo, i - FingerGrid.MaxStep), jHi = Math.Min(_hi, i + FingerGrid.MaxStep);
                for (int j = jLo; j <= jHi; j++)
                {
                    float pv = v[j];
                    if (float.IsNegativeInfinity(pv)) continue;
                    // Where the avatar ends this frame: a quarter of the finger's step past it.
                    int q = i * FingerGrid.Fine + (i - j);
                    if (q < 0) q = 0; else if (q >= FingerGrid.FineCells) q = FingerGrid.FineCells - 1;
                    if (avoidStars && (_starC[cBase + q] || _starD[dBase + j])) continue;
                    float gap = MathF.Min(_c[cBase + q], _d[dBase + j]);
                    float val = MathF.Min(MathF.Min(pv, gap), cap);
                    float sum = s[j] + MathF.Min(gap, Comfort) - MoveCost * Math.Abs(i - j);
                    if (val > bv || (val == bv && sum > bs)) { bv = val; bs = sum; bd = j - i; }
                }
                vn[i] = bv;
                sn[i] = bs;
                if (back != null) back[n * cells + i] = (sbyte)bd;
                if (bv > frameBest) frameBest = bv;
            }
            (v, vn) = (vn, v);
            (s, sn) = (sn, s);
            if (frameBest <= 0f && blockedFrame < 0) blockedFrame = n;
        }
        _v = v; _s = s; _vNext = vn; _sNext = sn;
        float best = float.NegativeInfinity, bestSum = float.NegativeInfinity;
        _bestEnd = start;
        if (_goal <= 1) return v[start];
        for (int i = _lo; i <= _hi; i++)
        {
            if (!_goalCells[i]) continue;
            if (v[i] > best || (v[i] == best && s[i] > bestSum)) { best = v[i]; bestSum = s[i]; _bestEnd = i; }
        }
        return best;
    }

    private int[] Trace(sbyte[] back)
    {
        var cells = new int[_goal + 1];
        int i = _bestEnd;
        for (int n = _goal; n >= 2; n--)
        {
            cells[n] = i;
            i += back[n * FingerGrid.Cells + i];
        }
        cells[1] = cells[0] = FingerGrid.Centre;
        return cells;
    }
}
