using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Spreads the logo's second line wide while it reads "TOUCH"; a score line ("Best: 120") keeps its
/// letters close, so that it reads as a number.
/// </summary>
public sealed class LogoLettering : Component
{
    public Text? line;
    public float titleSpacing = 0.3f;
    public float scoreSpacing = 0.06f;

    protected override void OnFrame()
    {
        if (line != null) line.letterSpacing = line.text == "TOUCH" ? titleSpacing : scoreSpacing;
    }
}
