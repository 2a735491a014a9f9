using System.Numerics;
using ZorblyTouch.Desktop.Drawing;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>One text of a frame as the player sees it: how tall its capitals are and how well it stands out.</summary>
internal readonly record struct TextSeen(string Text, Vector2 Where, float CapHeight, float Contrast, string Missing, string Overflow)
{
    public override string ToString() =>
        $"\"{Text.Replace("\n", "\\n")}\": caps {CapHeight:0.0} px, contrast {Contrast:0.00}:1" + (Missing.Length > 0 ? $", no glyph for '{Missing}'" : "")
        + (Overflow.Length > 0 ? ", " + Overflow : "");
}

/// <summary>
/// Reads a frame's draw list as the window would paint it: every UI text laid out with the shipped
/// font, and at points across its capitals the colour behind it, made up from everything drawn
/// before it on the canvas (the course under a run is left out: it moves, so nothing can be said of
/// it). Texts covered by a panel drawn after them are not shown to the player and are left out.
/// </summary>
internal sealed class TextAudit
{
    private readonly FontFile _regular, _bold;
    private readonly TextLayout _layout = new();

    public TextAudit()
    {
        var files = FontLocator.Shipped(ServiceHarness.AssetsDir);
        _regular = FontFile.Read(files.Regular!, out string? why) ?? throw new InvalidOperationException(why);
        _bold = FontFile.Read(files.Bold!, out why) ?? throw new InvalidOperationException(why);
    }

    /// <summary>The texts the player can see in the list's UI.</summary>
    public List<TextSeen> Read(DrawList list)
    {
        var items = new List<DrawItem>();
        foreach (ref readonly var item in list.Screen) items.Add(Painter.FromScreen(item));
        var seen = new List<TextSeen>();
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c.kind != DrawKind.Text || string.IsNullOrEmpty(c.text) || c.color.a < 0.05f) continue;
            // A shadow is the same text again, underneath: part of the text's look, not a text.
            if (i + 1 < items.Count && items[i + 1].kind == DrawKind.Text && items[i + 1].text == c.text && items[i + 1].param == c.param) continue;
            var font = c.bold ? _bold : _regular;
            if (!_layout.Lay(c, font)) continue;
            var points = CapPoints(font);
            if (points.Count == 0 || !OnCanvas(points) || Covered(items, i, points)) continue;

            float worst = float.MaxValue;
            foreach (var (p, shade) in points)
            {
                var behind = Behind(items, i, p, list.view.background);
                var ink = Color.LerpUnclamped(c.color, c.color2.a > 0f ? c.color2 : c.color, shade);
                worst = MathF.Min(worst, Contrast(Over(ink, behind), behind));
            }
            string missing = new(c.text.Where(ch => ch != '\n' && ch != '\r' && !font.Has(ch)).Distinct().ToArray());
            seen.Add(new TextSeen(c.text, c.position, _layout.Size * font.CapHeightPerSize, worst, missing, Overflow(c)));
        }
        return seen;
    }

    // A text that needs more room than its box: more lines than fit, or a line wider than the box.
    private string Overflow(in DrawItem c)
    {
        float block = (_layout.LineCount - 1) * _layout.LineHeight + _layout.Size;
        if (block > c.size.Y + 1f) return $"{_layout.LineCount} lines need {block:0} px of a {c.size.Y:0} px box";
        for (int i = 0; i < _layout.LineCount; i++)
            if (_layout.LineWidth(i) > c.size.X + 1f) return $"a line {_layout.LineWidth(i):0} px wide in a {c.size.X:0} px box";
        return "";
    }

    // Points spread over the capitals of every line, each with how far down its line it lies (for a gradient).
    private List<(Vector2 point, float shade)> CapPoints(FontFile font)
    {
        var points = new List<(Vector2, float)>();
        float size = _layout.Size, capTop = font.CapMiddle - font.CapHeightPerSize * 0.5f;
        for (int line = 0; line < _layout.LineCount; line++)
        {
            float width = _layout.LineWidth(line);
            if (_layout.Line(line).length == 0 || width <= 0f) continue;
            var origin = _layout.LineOrigin(line);
            for (int row = 0; row < 3; row++)
            {
                float shade = capTop + font.CapHeightPerSize * (0.2f + 0.3f * row);
                for (int col = 0; col < 7; col++)
                    points.Add((new Vector2(origin.X + width * (col + 0.5f) / 7f, origin.Y + shade * size), shade));
            }
        }
        return points;
    }

    private static bool OnCanvas(List<(Vector2 point, float shade)> points) =>
        points.Any(p => p.point.X >= 0f && p.point.X <= DrawList.CanvasWidth && p.point.Y >= 0f && p.point.Y <= DrawList.CanvasHeight);

    // Something opaque enough drawn after the text over all of it: a panel's dim, a card.
    private static bool Covered(List<DrawItem> items, int index, List<(Vector2 point, float shade)> points)
    {
        for (int j = index + 1; j < items.Count; j++)
        {
            var c = items[j];
            if (c.kind is DrawKind.Text or DrawKind.TextGlow or DrawKind.Glow || c.color.a < 0.5f) continue;
            if (points.All(p => Paint(c, p.point, out var colour) && colour.a >= 0.5f)) return true;
        }
        return false;
    }

    /// <summary>The colour at a point from everything drawn before item <paramref name="index"/>.</summary>
    private static Color Behind(List<DrawItem> items, int index, Vector2 p, Color background)
    {
        var colour = background.WithAlpha(1f);
        for (int j = 0; j < index; j++)
        {
            var c = items[j];
            if (!Paint(c, p, out var paint)) continue;
            if (c.kind is DrawKind.Glow or DrawKind.TextGlow)
                colour = new Color(Math.Min(1f, colour.r + paint.r * paint.a), Math.Min(1f, colour.g + paint.g * paint.a), Math.Min(1f, colour.b + paint.b * paint.a), 1f);
            else colour = Over(paint, colour);
        }
        return colour;
    }

    /// <summary>The colour an item lays at a point (alpha included); false where it lays none, or where that cannot be said.</summary>
    private static bool Paint(in DrawItem c, Vector2 p, out Color colour)
    {
        colour = c.color;
        var local = Rotate(p - c.position, -c.rotation);
        float hw = c.size.X * 0.5f, hh = c.size.Y * 0.5f;
        switch (c.kind)
        {
            case DrawKind.Box:
                return MathF.Abs(local.X) <= hw && MathF.Abs(local.Y) <= hh;
            case DrawKind.RoundedBox:
                return RoundedDistance(local, hw, hh, c.param) <= 0f;
            case DrawKind.RoundedFrame:
            {
                float d = RoundedDistance(local, hw, hh, c.param);
                return d <= 0f && d >= -c.param2;
            }
            case DrawKind.Circle:
                return local.Length() <= hw;
            case DrawKind.Ring:
                return local.Length() <= hw && local.Length() >= hw - c.param;
            case DrawKind.Star:
                // Only the solid middle of the star can be told from its outline.
                return local.Length() <= hw * c.param;
            case DrawKind.Gradient:
                if (MathF.Abs(local.X) > hw || MathF.Abs(local.Y) > hh) return false;
                colour = Color.LerpUnclamped(c.color, c.color2, hh > 0f ? (local.Y + hh) / (2f * hh) : 0f);
                return true;
            case DrawKind.Glow:
            {
                // As the glow shader lights it: full at the centre, 0.45 at a third of the radius, nothing at the rim.
                float u = hw > 0f ? local.Length() / hw : 1f;
                if (u >= 1f) return false;
                float a = u < 0.35f ? 1f - 0.55f * u / 0.35f : 0.45f * (1f - u) / 0.65f;
                colour = c.color.WithAlpha(c.color.a * a);
                return true;
            }
            case DrawKind.TextGlow:
                // Behind its own letters a text's glow is at its brightest; counted so wherever it lies.
                return MathF.Abs(local.X) <= hw && MathF.Abs(local.Y) <= hh;
            default:
                return false;
        }
    }

    private static float RoundedDistance(Vector2 p, float hw, float hh, float radius)
    {
        float r = Math.Clamp(radius, 0f, MathF.Min(hw, hh));
        var q = new Vector2(MathF.Abs(p.X) - hw + r, MathF.Abs(p.Y) - hh + r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        float a = degrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private static Color Over(Color top, Color below)
    {
        float a = Math.Clamp(top.a, 0f, 1f);
        return new Color(top.r * a + below.r * (1f - a), top.g * a + below.g * (1f - a), top.b * a + below.b * (1f - a), 1f);
    }

    /// <summary>The contrast ratio of two colours (WCAG 2: 1 to 21).</summary>
    public static float Contrast(Color x, Color y)
    {
        float lx = Luminance(x), ly = Luminance(y);
        return (MathF.Max(lx, ly) + 0.05f) / (MathF.Min(lx, ly) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
