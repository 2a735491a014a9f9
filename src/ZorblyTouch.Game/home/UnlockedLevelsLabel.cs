using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Shows how many levels are unlocked each time level select opens.</summary>
public class UnlockedLevelsLabel : Component
{
    /// <summary>Levels the game has.</summary>
    public int levelCount = 20;

    protected override void OnEnabled()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        int unlocked = Math.Clamp(Engine.Prefs.GetInt(ResourceManager.TotalUnlockLevel, 0), 0, levelCount);
        label.text = unlocked.ToString(CultureInfo.InvariantCulture) + " OF " + levelCount.ToString(CultureInfo.InvariantCulture) + " UNLOCKED";
    }
}
