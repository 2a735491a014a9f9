using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Marks level select's buttons, drawn over the grid without touching the buttons themselves: a
/// badge on every level already completed, and a beckoning ring round the level to press next
/// (the one after a level just completed, the one just failed, otherwise the newest unlocked).
/// </summary>
public class LevelMarks : Component
{
    /// <summary>The grid level select fills with its buttons.</summary>
    public GameObject? grid;
    /// <summary>
    /// Holds one badge per level, in level order, placed on the buttons' corners. The scene gives
    /// one; the others are copied from it as level select first fills its grid.
    /// </summary>
    public GameObject? badges;
    /// <summary>The ring round the level to press next.</summary>
    public GameObject? nextRing;
    /// <summary>Where a badge sits from its button's centre.</summary>
    public Vector2 badgeOffset = new(30f, 30f);
    /// <summary>The notice that covers the grid for a moment: the marks give way to it.</summary>
    public GameObject? lockedNotice;
    public CanvasGroup? group;

    private int _next = -1;

    /// <summary>The level the ring is round, or 0 for none (the grid is not built yet).</summary>
    public int NextLevel => _next + 1;

    protected override void OnEnabled() => _next = -1;

    /// <summary>The level to press next, from the store and the run just played.</summary>
    public static int ChooseNext(RunReport report, int unlocked, int levelCount)
    {
        int next = unlocked;
        if (!report.endless && report.IsOver && report.level >= 1 && report.end != RunEnd.BackKey)
            next = report.end == RunEnd.Finish ? report.level + 1 : report.level;
        // Never a locked level, never past the last one.
        return Math.Clamp(Math.Min(next, unlocked), 1, levelCount);
    }

    protected override void OnFrame()
    {
        if (grid == null || badges == null || badges.childCount == 0) return;
        int buttons = grid.childCount;
        if (buttons == 0) return;
        while (badges.childCount < buttons) Instantiate(badges.GetChild(0), badges);
        if (_next < 0) Mark(buttons);
        for (int i = 0; i < buttons; i++)
        {
            var badge = badges.GetChild(i);
            if (!badge.activeSelf) continue;
            var at = grid.GetChild(i).localPosition;
            badge.localPosition = new Vector3(at.X + badgeOffset.X, at.Y + badgeOffset.Y, 0f);
        }
        if (nextRing != null && _next < buttons) nextRing.localPosition = grid.GetChild(_next).localPosition;
        if (group != null) group.alpha = lockedNotice != null && lockedNotice.activeInHierarchy ? 0f : 1f;
    }

    private void Mark(int buttons)
    {
        int unlocked = Engine.Prefs.GetInt(ResourceManager.TotalUnlockLevel, 0);
        var home = Engine.FindObjectOfType<HomeScript>();
        int start = home?.startLevel ?? 0;
        for (int i = 0; i < buttons; i++)
        {
            // Only a finish raises the unlocked count past a level: below it, a level is done.
            badges!.GetChild(i).SetActive(i + 1 + start < unlocked);
        }
        var report = RunReport.last;
        _next = (report.Of(Engine.Prefs) ? ChooseNext(report, unlocked, buttons + start) : Math.Clamp(unlocked, 1, buttons + start)) - 1 - start;
        bool ring = _next >= 0 && _next < buttons;
        nextRing?.SetActive(ring);
        if (!ring) _next = buttons;
    }
}
