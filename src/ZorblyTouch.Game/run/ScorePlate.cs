using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Keeps the dark plate behind the run's score as wide as the number on it: it grows by a digit's
/// width when the score gains a digit, so a short score does not sit on a long bar.
/// </summary>
public class ScorePlate : Component
{
    /// <summary>The plate's rectangle (the score's own).</summary>
    public RectTransform? plate;
    /// <summary>Width of the plate round one digit, and what each further digit adds.</summary>
    public float oneDigit = 120f, perDigit = 62f;

    private Text? _score;
    private int _digits = -1;

    protected override void OnFrame()
    {
        _score ??= GetComponent<Text>();
        if (_score == null || plate == null) return;
        int digits = Math.Max(1, _score.text.Length);
        if (digits == _digits) return;
        _digits = digits;
        plate.sizeDelta = new Vector2(oneDigit + perDigit * (digits - 1), plate.sizeDelta.Y);
    }
}
