using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>
/// Fills outlines with soft edges of their own: the solid part stops half a pixel inside the
/// outline and a ramp fading to clear runs to half a pixel outside it, so edges are smooth at any
/// resolution without multisampling. The triangles go to <see cref="Geometry"/>.
/// </summary>
internal static class Feather
{
    /// <summary>The sharpest corner keeps a ramp at most this many times the feather away from its point.</summary>
    public const float MiterLimit = 3f;

    private static Vector2[] _miters = new Vector2[256];
    private static Vector2[] _miters2 = new Vector2[256];

    /// <summary>
    /// Per point of a closed outline, the outward offset that moves both edges meeting there by one
    /// unit (a miter, capped at <see cref="MiterLimit"/>). Works for either winding.
    /// </summary>
    public static void Miters(ReadOnlySpan<Vector2> outline, Span<Vector2> into)
    {
        int n = outline.Length;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        // For a counter-clockwise outline (positive area in these axes) the outside is on the right of each edge.
        float side = area >= 0f ? 1f : -1f;
        var prevNormal = EdgeNormal(outline[n - 1], outline[0], side);
        for (int i = 0; i < n; i++)
        {
            var next = EdgeNormal(outline[i], outline[(i + 1) % n], side);
            if (next == Vector2.Zero) next = prevNormal;
            var p = prevNormal == Vector2.Zero ? next : prevNormal;
            var sum = p + next;
            float len2 = sum.LengthSquared();
            Vector2 m;
            if (len2 < 1e-8f) m = next;
            else
            {
                // (n0 + n1) / (1 + n0·n1) moves both edges by one unit.
                m = sum * (2f / len2);
                float len = m.Length();
                if (len > MiterLimit) m *= MiterLimit / len;
            }
            into[i] = m;
            prevNormal = next;
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return Vector2.Zero;
        return new Vector2(d.Y, -d.X) * (side / len);
    }

    /// <summary>
    /// Fills a closed outline that every ray from <paramref name="centre"/> crosses once (circles,
    /// boxes, stars, capsules), with a ramp <paramref name="width"/> wide centred on the outline.
    /// </summary>
    public static void Fill(ReadOnlySpan<Vector2> outline, Vector2 centre, RColor color, float width)
    {
        int n = outline.Length;
        if (n < 3 || color.A == 0) return;
        var miters = Scratch(ref _miters, n);
        Miters(outline, miters);
        var clear = color;
        clear.A = 0;
        float half = width * 0.5f;

        Inset(outline[n - 1], miters[n - 1], centre, half, out var prevIn, out var prevOut);
        for (int i = 0; i < n; i++)
        {
            Inset(outline[i], miters[i], centre, half, out var inner, out var outer);
            Shapes.Vertex(centre, color); Shapes.Vertex(prevIn, color); Shapes.Vertex(inner, color);
            Shapes.Vertex(prevIn, color); Shapes.Vertex(prevOut, clear); Shapes.Vertex(outer, clear);
            Shapes.Vertex(prevIn, color); Shapes.Vertex(outer, clear); Shapes.Vertex(inner, color);
            prevIn = inner;
            prevOut = outer;
        }
    }

    /// <summary>
    /// Fills the band between two closed outlines of the same number of points (a ring, a frame),
    /// with a ramp on each side. Where the band is thinner than the ramp, it fades instead of vanishing.
    /// </summary>
    public static void Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, RColor color, float width)
    {
        int n = outer.Length;
        if (n < 3 || inner.Length != n || color.A == 0) return;
        var mo = Scratch(ref _miters, n);
        var mi = Scratch(ref _miters2, n);
        Miters(outer, mo);
        Miters(inner, mi);
        var clear = color;
        clear.A = 0;
        float half = width * 0.5f;

        int last = n - 1;
        BandPoints(outer[last], mo[last], inner[last], mi[last], half, out var pOo, out var pOi, out var pIo, out var pIi, out var pc);
        for (int i = 0; i < n; i++)
        {
            BandPoints(outer[i], mo[i], inner[i], mi[i], half, out var oo, out var oi, out var io, out var ii, out var c);
            var cc = Faded(color, c);
            var pcc = Faded(color, pc);
            var clearC = cc; clearC.A = 0;
            var clearP = pcc; clearP.A = 0;
            // Outer ramp, solid band, inner ramp.
            Quad(pOo, clearP, oo, clearC, oi, cc, pOi, pcc);
            Quad(pOi, pcc, oi, cc, io, cc, pIo, pcc);
            Quad(pIo, pcc, io, cc, ii, clearC, pIi, clearP);
            pOo = oo; pOi = oi; pIo = io; pIi = ii; pc = c;
        }
    }

    private static RColor Faded(RColor color, float coverage)
    {
        if (coverage >= 1f) return color;
        color.A = (byte)(color.A * coverage + 0.5f);
        return color;
    }

    // A band thinner than the ramp is drawn at its own width and made fainter in proportion, so a
    // hairline reads as a hairline rather than as a wider grey line.
    private static void BandPoints(Vector2 outer, Vector2 mo, Vector2 inner, Vector2 mi, float half,
        out Vector2 oo, out Vector2 oi, out Vector2 io, out Vector2 ii, out float coverage)
    {
        float thickness = Vector2.Distance(outer, inner);
        float h = MathF.Min(half, thickness * 0.5f);
        coverage = half > 0f && thickness < 2f * half ? MathF.Max(thickness / (2f * half), 0.15f) : 1f;
        oo = outer + mo * half;
        oi = outer - mo * h;
        io = inner + mi * h;
        ii = inner - mi * half;
    }

    private static void Quad(Vector2 a, RColor ca, Vector2 b, RColor cb, Vector2 c, RColor cc, Vector2 d, RColor cd)
    {
        Shapes.Vertex(a, ca); Shapes.Vertex(b, cb); Shapes.Vertex(c, cc);
        Shapes.Vertex(a, ca); Shapes.Vertex(c, cc); Shapes.Vertex(d, cd);
    }

    // The solid part stops half a ramp inside the outline, but never past halfway to the centre,
    // so a shape smaller than a pixel still has a solid heart.
    private static void Inset(Vector2 p, Vector2 miter, Vector2 centre, float half, out Vector2 inner, out Vector2 outer)
    {
        var step = miter * half;
        float reach = Vector2.Distance(p, centre) * 0.5f;
        float len = step.Length();
        inner = len > reach && len > 0f ? p - step * (reach / len) : p - step;
        outer = p + step;
    }

    private static Span<Vector2> Scratch(ref Vector2[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new Vector2[Math.Max(n, buffer.Length * 2)];
        return buffer.AsSpan(0, n);
    }
}
