namespace ZorblyTouch.Engine;

/// <summary>
/// The size at which a shrinking text fits its box. Text width grows in proportion to the font
/// size, so one measurement of the widest line at the asked size settles it: the drawing side
/// measures with its font and asks here.
/// </summary>
public static class TextFit
{
    /// <summary>No text is drawn smaller than this, whatever its own minimum says.</summary>
    public const float Smallest = 1f;

    /// <summary>
    /// The largest size, not above <paramref name="fontSize"/> nor below <paramref name="minSize"/>,
    /// at which the widest line (<paramref name="widestLine"/> wide at <paramref name="fontSize"/>)
    /// fits the box width and <paramref name="lines"/> lines, each <paramref name="lineGap"/> of the
    /// size apart, fit its height.
    /// </summary>
    public static float Size(float fontSize, float widestLine, int lines, float boxWidth, float boxHeight, float minSize, float lineGap)
    {
        if (fontSize <= 0f) return fontSize;
        float size = fontSize;
        if (widestLine > boxWidth && widestLine > 0f) size = fontSize * MathF.Max(boxWidth, 0f) / widestLine;
        // Lines stand (1 + gap) sizes apart; the last one is one size tall.
        float blockInSizes = 1f + MathF.Max(lines - 1, 0) * (1f + lineGap);
        size = MathF.Min(size, MathF.Max(boxHeight, 0f) / blockInSizes);
        return MathF.Min(fontSize, MathF.Max(size, MathF.Max(minSize, Smallest)));
    }
}
