using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>The run's star counter: arriving stars are added to the stored count and shown.</summary>
public class ItemDisplayer : Component
{
    public Text? _itemDisplay;
    public int _itemQuantity;

    public void AddItem(int quantity)
    {
        var prefs = Engine.Prefs;
        _itemQuantity = prefs.GetInt(ResourceManager.StarScore, 0) + quantity;
        // The store takes the count back from the text, so what is shown is always what is kept.
        var shown = _itemQuantity.ToString(CultureInfo.InvariantCulture);
        if (_itemDisplay != null) _itemDisplay.text = shown;
        prefs.SetInt(ResourceManager.StarScore, int.Parse(_itemDisplay?.text ?? shown, NumberStyles.Integer, CultureInfo.InvariantCulture));
    }
}
