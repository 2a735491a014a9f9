using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// At the foot of level select, the first time it opens after a level: how that level ended and
/// what to press next. It stays until level select is closed.
/// </summary>
public class LevelOutcomeStrip : Component
{
    /// <summary>The strip itself, shown only after a level.</summary>
    public GameObject? strip;
    public Text? text;
    public Image? edge;
    public Color completeColor = Color.White, failedColor = Color.White;

    // The report lives as long as the program; this is the level run already told.
    private static int _told;
    private int _showing = -1;

    protected override void OnEnabled()
    {
        strip?.SetActive(false);
        var report = RunReport.last;
        if (strip == null || text == null || report.endless || !report.IsOver || report.end == RunEnd.BackKey
            || report.level < 1 || report.serial == _told || !report.Of(Engine.Prefs)) return;
        _showing = report.serial;
        var prefs = Engine.Prefs;
        text.text = Describe(report, prefs.GetInt(ResourceManager.TotalUnlockLevel, 0), ObstacleController.LevelCount, report.StarsGained(prefs));
        if (edge != null) edge.color = report.end == RunEnd.Finish ? completeColor : failedColor;
        strip.SetActive(true);
    }

    // Told once: closing level select puts the strip away for good.
    protected override void OnDisabled()
    {
        if (_showing >= 0) _told = _showing;
        _showing = -1;
    }

    /// <summary>The strip's two lines for a level run that ended as <paramref name="report"/> says, having taken <paramref name="stars"/>.</summary>
    public static string Describe(RunReport report, int unlocked, int levelCount, int stars)
    {
        string level = "LEVEL " + report.level.ToString(CultureInfo.InvariantCulture);
        int next = LevelMarks.ChooseNext(report, unlocked, levelCount);
        string press = "NEXT: LEVEL " + next.ToString(CultureInfo.InvariantCulture);
        if (report.end == RunEnd.Finish)
        {
            string taken = stars > 0 ? " \u00B7 +" + stars.ToString(CultureInfo.InvariantCulture) + (stars == 1 ? " STAR" : " STARS") : "";
            return level + " COMPLETE" + taken + "\n" + (report.level >= levelCount ? "EVERY LEVEL COMPLETE" : press);
        }
        string pct = report.ProgressPercent.ToString(CultureInfo.InvariantCulture) + "%";
        return level + " FAILED AT " + pct + "\n" + (report.LetGoAtOnce ? "HOLD YOUR FINGER DOWN TO CLIMB" : "TRY AGAIN: " + level);
    }
}
