using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>The star count the home screen shows, and the sum every gift and purchase goes through.</summary>
public static class HomeStars
{
    /// <summary>"starScore" plus (or minus) an amount, held at the ends of the number range.</summary>
    public static int Add(PreferenceStore prefs, int amount)
    {
        long sum = (long)prefs.GetInt(ResourceManager.StarScore, 0) + amount;
        int stars = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        prefs.SetInt(ResourceManager.StarScore, stars);
        return stars;
    }

    /// <summary>Shows a count in the home screen's star box (child 1 of child 1 of "TopPanel").</summary>
    public static void Show(GameEngine engine, int stars)
    {
        var top = engine.Find("TopPanel");
        var box = top != null && top.childCount > 1 ? top.GetChild(1) : null;
        var text = box != null && box.childCount > 1 ? box.GetChild(1).GetComponent<Text>() : null;
        if (text == null)
        {
            engine.Log.Write("home screen: no star count text under 'TopPanel'; the new count is not shown");
            return;
        }
        text.text = stars.ToString(CultureInfo.InvariantCulture);
    }
}
