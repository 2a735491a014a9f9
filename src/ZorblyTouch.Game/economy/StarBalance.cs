using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Keeps a text showing the stars held, redrawn only when the count changes (the shop's balance).</summary>
public class StarBalance : Component
{
    public Text? countText;

    private int _shown;
    private bool _any;

    protected override void OnFirstFrame() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (countText == null) return;
        int stars = Engine.Prefs.GetInt(ResourceManager.StarScore, 0);
        if (_any && stars == _shown) return;
        _shown = stars;
        _any = true;
        countText.text = stars.ToString(CultureInfo.InvariantCulture);
    }
}
