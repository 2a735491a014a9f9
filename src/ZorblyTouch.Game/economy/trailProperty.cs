using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>A trail card's price, and the stored unlock value at which the card counts as bought.</summary>
public class trailProperty : Component
{
    public int unlockPrice;
    public int isUnlock;

    protected override void OnFirstFrame()
    {
        var price = PriceText(gameObject);
        if (price != null) price.text = unlockPrice.ToString(CultureInfo.InvariantCulture);
        else Engine.Log.Write($"trail card '{gameObject.name}' has no price text; its price is not shown");
    }

    /// <summary>A card's price text: child 0 of its buy control (child 0 of child 1).</summary>
    public static Text? PriceText(GameObject card)
    {
        if (card.childCount < 2) return null;
        var body = card.GetChild(1);
        if (body.childCount < 1 || body.GetChild(0).childCount < 1) return null;
        return body.GetChild(0).GetChild(0).GetComponent<Text>();
    }
}
