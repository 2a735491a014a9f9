/*
 * Follows the result of a run from the moment it ends to the next press in level select. The card
 * is tested by ending real runs in a harness; the strip, the marks and the choice of the next
 * level mostly get a report made by Played, without a run. That report is the shared
 * RunReport.last, which Played fills in and the strip later finds without being handed it. Home
 * and OpenLevelSelect bring a harness to the level select panel.
 */
using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Tests.Run;

namespace ZorblyTouch.Game.Tests.Course;

/// <summary>How a level's end is told: the card on the run screen, and level select's strip and marks.</summary>
public class LevelOutcomeTests
{
    public enum Ending { Finish, Obstacle, Tap }

    /// <summary>
    /// The preferences are written before the scene starts. The star score of 5 is the base for the
    /// gain on the card: the finish case raises it to 7 and looks for \"+2\".
    /// </summary>
    private static GameHarness Level(int level, int unlocked) => RunRig.Start(GameSetup.LevelScene, p =>
    {
        p.SetInt("SelectLevel", level);
        p.SetInt("Level", unlocked);
        p.SetInt("TotalUnlockLevel", unlocked);
        p.SetInt("starScore", 5);
    });

    [Theory]
    [InlineData(4, 4, Ending.Finish, "LEVEL 4 COMPLETE!", "LEVEL 5 UNLOCKED")]
    [InlineData(2, 6, Ending.Finish, "LEVEL 2 COMPLETE!", "NEXT: LEVEL 3")] // an older level unlocks nothing
    [InlineData(20, 20, Ending.Finish, "LEVEL 20 COMPLETE!", "EVERY LEVEL COMPLETE")]
    [InlineData(4, 4, Ending.Obstacle, "LEVEL 4 FAILED", "% OF THE WAY")]
    [InlineData(4, 4, Ending.Tap, "LEVEL 4 FAILED", "HOLD ON: LETTING GO ENDS THE RUN")]
    public void The_run_screen_says_how_the_level_ended(int level, int unlocked, Ending ending, string title, string detail)
    {
        using var h = Level(level, unlocked);
        var card = h.Engine.FindObjectOfType<LevelOutcomeCard>()!;
        h.Frames(1);
        h.Down(270f, 700f);
        // A tap is let go after one frame, short enough to earn the advice to hold on. The other
        // endings first climb for 40 frames, so that the obstacle case has a visible share of the
        // way to report.
        h.Frames(ending == Ending.Tap ? 1 : 40);
        Assert.False(card.card!.activeSelf); // nothing before the end
        var player = h.Player();
        // Read before the ending is set off, as the value the percentage and the bar on the card
        // are compared with.
        float share = player.levelSlider!.normalizedValue;
        switch (ending)
        {
            case Ending.Finish:
                h.Prefs.SetInt("starScore", 7);
                // Brings the finish line to the avatar instead of climbing to it; z stays at -10,
                // where the level places the line.
                player.finishObject!.position = player.transform.position + new Vector3(0f, 0f, -10f);
                break;
            case Ending.Obstacle: h.Drop("Rock", "Obstacle", player.transform.position); break;
            case Ending.Tap: h.Up(); break;
        }
        h.Frames(2);

        Assert.True(card.card.activeSelf);
        Assert.Equal(title, card.title!.text);
        // Only the end of the text is compared, because the obstacle text begins with a percentage
        // that depends on the climb; that part is checked below.
        Assert.EndsWith(detail, card.detail!.text);
        Assert.Equal(ending == Ending.Finish, card.stars!.activeSelf);
        Assert.Equal(ending != Ending.Finish, card.bar!.activeSelf);
        if (ending == Ending.Finish) Assert.Equal("+2", card.starsText!.text);
        if (ending == Ending.Obstacle)
        {
            Assert.True(share > 0.05f);
            Assert.StartsWith(((int)MathF.Round(share * 100f)).ToString() + "%", card.detail.text);
            var track = card.bar.GetComponent<RectTransform>()!.size.X;
            // The fill is as wide as the track times the share, give or take one unit: a track of
            // 200 at a share of 0.25 gives about 50.
            Assert.Equal(track * share, card.barFill!.size.X, 1f);
        }
    }

    /// <summary>
    /// Fills in RunReport.last as a level run pressed at second 1 and ended held seconds later, so
    /// the default run ends at second 4, half way up. The same object is returned, so a second call
    /// overwrites the first result.
    /// </summary>
    private static RunReport Played(PreferenceStore prefs, int level, RunEnd end, float progress = 0.5f, double held = 3)
    {
        var r = RunReport.last;
        r.Begin(false, level, 0, prefs);
        r.Pressed(1);
        r.End(end, 1 + held, 0, progress, prefs);
        return r;
    }

    [Theory]
    [InlineData(RunEnd.Finish, 3, 4, 4)]   // the newest level done: the one it unlocked
    [InlineData(RunEnd.Finish, 2, 6, 3)]   // an older level done: the one after it
    [InlineData(RunEnd.Obstacle, 2, 6, 2)] // failed: the same level again
    [InlineData(RunEnd.Released, 5, 6, 5)]
    [InlineData(RunEnd.Finish, 20, 21, 20)] // never past the last level
    [InlineData(RunEnd.BackKey, 2, 6, 6)]   // left with the back key: the newest level
    public void The_level_to_press_next_follows_the_level_just_played(RunEnd end, int level, int unlocked, int next)
    {
        var prefs = new PreferenceStore(null, new Log());
        // With 20 levels, finishing level 2 gives 3 even when 6 is the newest, and finishing level
        // 20 stays at 20 although the unlocked total is 21.
        Assert.Equal(next, LevelMarks.ChooseNext(Played(prefs, level, end), unlocked, 20));
    }

    [Fact]
    public void After_an_endless_run_the_newest_level_is_next()
    {
        var prefs = new PreferenceStore(null, new Log());
        var r = RunReport.last;
        // True marks the run as endless, so there is no played level to go on from and the
        // unlocked total of 7 decides.
        r.Begin(true, 0, 0, prefs);
        r.End(RunEnd.Obstacle, 3, 40, 0f, prefs);
        Assert.Equal(7, LevelMarks.ChooseNext(r, 7, 20));
    }

    /// <summary>
    /// The unlocked total is one more than the number of completed levels, so 21 stands for all 20
    /// done.
    /// </summary>
    private static GameHarness Home(int unlocked) => new(prepare: p =>
    {
        p.SetInt("isgameloadedfirst", 1);
        GameHarness.GiftNotDue(p);
        p.SetInt("TotalUnlockLevel", unlocked);
        p.SetInt("Level", unlocked);
    });

    private static void OpenLevelSelect(GameHarness h)
    {
        h.Wait(1f);
        h.Click(h.Path("TopSideBtn/levelButton"));
        h.Frames(3);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(21, 20)] // every level done
    public void Level_select_marks_the_completed_levels_and_rings_the_next(int unlocked, int done)
    {
        using var h = Home(unlocked);
        OpenLevelSelect(h);
        var marks = h.Engine.FindObjectOfType<LevelMarks>()!;
        var grid = marks.grid!;
        Assert.Equal(20, grid.childCount);
        for (int i = 0; i < 20; i++)
        {
            var badge = marks.badges!.GetChild(i);
            Assert.Equal(i < done, badge.activeSelf);
            // Badges and buttons are matched by index, and each badge sits 30 units right of and
            // above the centre of its button.
            if (badge.activeSelf) Assert.Equal(grid.GetChild(i).localPosition + new Vector3(30f, 30f, 0f), badge.localPosition);
        }
        // A total of 21 has no button of its own, so the ring stays on the twentieth.
        int next = Math.Min(unlocked, 20);
        Assert.Equal(next, marks.NextLevel);
        Assert.True(marks.nextRing!.activeSelf);
        Assert.Equal(grid.GetChild(next - 1).localPosition, marks.nextRing.localPosition);
        // The buttons themselves are as level select made them.
        Assert.True(grid.GetChild(Math.Min(unlocked, 20) - 1).GetChild(0).activeSelf);
    }

    [Fact]
    public void The_strip_tells_the_level_just_played_once()
    {
        using var h = Home(6);
        // The report is written after the home scene has started but before level select opens, so
        // the strip has to read it on opening.
        Played(h.Prefs, 2, RunEnd.Obstacle, 0.64f);
        OpenLevelSelect(h);
        var strip = h.Engine.FindObjectOfType<LevelOutcomeStrip>()!;
        Assert.True(strip.strip!.activeSelf);
        Assert.Equal("LEVEL 2 FAILED AT 64%\nTRY AGAIN: LEVEL 2", strip.text!.text);
        Assert.Equal(2, h.Engine.FindObjectOfType<LevelMarks>()!.NextLevel);

        // Closes the panel; opening it again must not repeat the result, although the report
        // itself has not changed.
        h.Click(h.Path("Levels/0/2"));
        h.Frames(2);
        h.Click(h.Path("TopSideBtn/levelButton"));
        h.Frames(2);
        Assert.False(strip.strip.activeSelf);
    }

    [Theory]
    [InlineData(RunEnd.Finish, 3, 0, "LEVEL 3 COMPLETE\nNEXT: LEVEL 4")]
    [InlineData(RunEnd.Finish, 3, 1, "LEVEL 3 COMPLETE \u00B7 +1 STAR\nNEXT: LEVEL 4")]
    [InlineData(RunEnd.Finish, 3, 4, "LEVEL 3 COMPLETE \u00B7 +4 STARS\nNEXT: LEVEL 4")]
    [InlineData(RunEnd.Finish, 20, 0, "LEVEL 20 COMPLETE\nEVERY LEVEL COMPLETE")]
    [InlineData(RunEnd.Released, 3, 0, "LEVEL 3 FAILED AT 50%\nTRY AGAIN: LEVEL 3")]
    public void The_strip_names_the_outcome_and_the_next_press(RunEnd end, int level, int stars, string text)
    {
        var prefs = new PreferenceStore(null, new Log());
        // The unlocked total of 21 makes each of these an older level, so a finish names the level
        // after it and a failure the same level again.
        Assert.Equal(text, LevelOutcomeStrip.Describe(Played(prefs, level, end), 21, 20, stars));
    }

    [Fact]
    public void A_level_let_go_at_once_is_told_to_hold()
    {
        var prefs = new PreferenceStore(null, new Log());
        // A hold of 0.1 s turns the second line into advice; the Released row above, held for 3 s,
        // gets \"TRY AGAIN\" instead.
        var text = LevelOutcomeStrip.Describe(Played(prefs, 3, RunEnd.Released, 0.02f, held: 0.1), 4, 20, 0);
        Assert.Equal("LEVEL 3 FAILED AT 2%\nHOLD YOUR FINGER DOWN TO CLIMB", text);
    }
}
