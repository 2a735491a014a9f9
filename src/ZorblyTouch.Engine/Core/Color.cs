/*
 * Holds a colour as four floats and converts it to and from hex text. Arithmetic and the
 * constructor store whatever they are given, so channels can leave [0, 1]; only ToHex clamps.
 * Parse wraps TryParse and turns its false into a FormatException.
 */
using System.Globalization;

namespace ZorblyTouch.Engine;

/// <summary>A colour with float channels in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Channel-wise blend; t is not clamped.</summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// Multiplies alpha too, so two half-transparent colours give 0.25; White leaves the other
    /// operand unchanged.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // Set first so that each failing return below hands back opaque white.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.AsSpan();
        if (s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain an opaque alpha byte, so FF8000 becomes FF8000FF and both lengths unpack
        // alike.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"not a colour: '{text}'");

    public readonly string ToHex()
    {
        // Clamping keeps each channel to two digits; 0.5 gives 127.5, rounded to 128, written 80.
        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}";
    }

    /// <summary>
    /// Exact comparison: 0.5 read back from hex is 128/255, hence unequal.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => ToHex();
}
