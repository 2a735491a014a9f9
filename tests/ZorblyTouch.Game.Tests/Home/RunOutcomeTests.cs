using ZorblyTouch.Engine;
using ZorblyTouch.Game.Tests.Run;

namespace ZorblyTouch.Game.Tests.Home;

/// <summary>The home screen after a run: the count, the new best, the stars added, the word on holding.</summary>
public class RunOutcomeTests
{
    public enum Ending { Lift, Obstacle }

    /// <summary>A returning player's endless run that ends with <paramref name="score"/> shown, played through to the home screen.</summary>
    private static GameHarness RunThenHome(int score, int best, Ending ending = Ending.Lift, float heldSeconds = 3f, int starsAdded = 0)
    {
        var h = RunRig.Start(prepare: p =>
        {
            p.SetInt("isgameloadedfirst", 1);
            GameHarness.GiftNotDue(p);
            p.SetInt("bestScore", best);
            p.SetInt("starScore", 10);
        });
        h.Frames(1);
        h.Down(270f, 700f);
        h.Wait(heldSeconds);
        DistanceToCheckpoint.instance!.tempDistance = 1e6f;
        h.ScoreText().text = score.ToString();
        h.Prefs.SetInt("starScore", 10 + starsAdded);
        if (ending == Ending.Lift) h.Up();
        else h.Drop("Rock", "Obstacle", h.Player().transform.position);
        for (int i = 0; i < 60 && h.SceneName != "HomeScene"; i++) h.Frames(1);
        Assert.Equal("HomeScene", h.SceneName);
        h.Frames(1);
        return h;
    }

    private static RunOutcome Outcome(GameHarness h) => h.Engine.FindObjectOfType<RunOutcome>()!;

    private static GameObject ScoreLine(GameHarness h) => h.Path("logoText/0");

    [Theory]
    [InlineData(240, 100, true)]
    [InlineData(240, 240, false)] // equal to the best is no new best
    [InlineData(90, 300, false)]
    public void The_score_counts_up_over_the_logo_line_and_a_beaten_best_is_celebrated(int score, int best, bool newBest)
    {
        using var h = RunThenHome(score, best);
        var outcome = Outcome(h);
        var count = outcome.countUp!;
        var line = ScoreLine(h);
        // The logo's own text holds the saved score throughout; it is hidden under the count.
        Assert.Equal(score.ToString(), line.GetComponent<Text>()!.text);

        var seen = new List<int>();
        bool badgeWhileCounting = false;
        for (int i = 0; i < 80 && outcome.IsCounting; i++)
        {
            Assert.True(count.gameObject.activeSelf);
            Assert.Equal(0f, line.GetComponent<CanvasGroup>()!.alpha);
            seen.Add(int.Parse(count.text));
            badgeWhileCounting |= outcome.newBest!.activeSelf;
            h.Frames(1);
        }
        Assert.False(outcome.IsCounting);
        Assert.True(seen.Count > 10, "the count went by too fast to be seen");
        Assert.Equal(0, seen[0]);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "the count went back");
        Assert.InRange(seen[^1], score * 3 / 4, score);
        // The count hands over to the logo's line, which shows the same number.
        Assert.False(count.gameObject.activeSelf);
        Assert.Equal(1f, line.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(score.ToString(), line.GetComponent<Text>()!.text);

        Assert.False(badgeWhileCounting);
        h.Wait(0.5f);
        Assert.Equal(newBest, outcome.newBest!.activeSelf);
        Assert.Equal(newBest ? 1 : 0, h.Sounds().Count("AUDIO/PANEL"));
        Assert.Equal((newBest ? score : best).ToString(), h.Path("logoText/1").GetComponent<Text>()!.text[6..]);
    }

    [Theory]
    [InlineData(Ending.Lift, 0.5f, true)]
    [InlineData(Ending.Lift, 0.05f, true)]   // a tap
    [InlineData(Ending.Lift, 1.5f, false)]
    [InlineData(Ending.Obstacle, 0.5f, false)] // the red flash says why
    public void A_run_let_go_within_its_first_second_is_told_to_hold(Ending ending, float held, bool hint)
    {
        using var h = RunThenHome(0, 50, ending, held);
        Assert.Equal(hint, Outcome(h).holdHint!.activeSelf);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void The_stars_a_run_added_show_under_the_star_count(int added, bool shown)
    {
        using var h = RunThenHome(40, 100, starsAdded: added);
        h.Wait(0.6f);
        var outcome = Outcome(h);
        Assert.Equal(shown, outcome.starsGained!.activeSelf);
        if (shown) Assert.Equal("+3", outcome.starsText!.text);
    }

    [Fact]
    public void A_panel_over_the_home_screen_hides_the_presentation_and_holds_its_count()
    {
        using var h = RunThenHome(300, 10);
        var outcome = Outcome(h);
        h.Click(h.Path("TopSideBtn/levelButton"));
        h.Wait(0.6f);
        Assert.Equal(0f, outcome.group!.alpha);
        var held = outcome.countUp!.text;
        h.Wait(2f);
        Assert.True(outcome.IsCounting, "the count ran on under the panel");
        Assert.Equal(held, outcome.countUp.text);
        h.Click(h.Path("Levels/0/2"));
        h.Wait(3f);
        Assert.Equal(1f, outcome.group.alpha);
        Assert.False(outcome.IsCounting);
        Assert.True(outcome.newBest!.activeSelf);
    }

    [Fact]
    public void A_run_is_presented_once_and_a_home_screen_without_a_run_presents_nothing()
    {
        using var h = RunThenHome(240, 100);
        h.Wait(3f);
        Assert.True(Outcome(h).newBest!.activeSelf);
        // The home screen again with no run between: nothing is presented a second time.
        h.Engine.LoadScene("HomeScene");
        h.Engine.ApplyPendingSceneLoad();
        h.Wait(3f);
        var again = Outcome(h);
        Assert.False(again.newBest!.activeSelf);
        Assert.Null(again.countUp);
        Assert.False(again.starsGained!.activeSelf);
        Assert.False(again.holdHint!.activeSelf);
        Assert.Equal(1f, ScoreLine(h).GetComponent<CanvasGroup>()?.alpha ?? 1f);

        // Nor does another game's home screen present this game's run.
        using var other = new GameHarness(prepare: p => { p.SetInt("isgameloadedfirst", 1); GameHarness.GiftNotDue(p); });
        other.Wait(2f);
        Assert.Null(Outcome(other).countUp);
    }

    [Fact]
    public void The_presentation_allocates_nothing_while_it_counts_and_celebrates()
    {
        // A presentation happens once a run, so each run's count and celebration is one stretch;
        // the runtime's first-use work (compiling, loading types) lands in the first ones only,
        // while an allocation of the game's comes back in every one.
        var allocated = new List<long>();
        for (int run = 0; run < 4 && (allocated.Count == 0 || allocated.Min() > 0); run++)
        {
            using var h = RunThenHome(260, 10, starsAdded: 2);
            h.Wait(0.2f);
            var outcome = Outcome(h);
            Assert.True(outcome.IsCounting);
            // The gift's countdown writes its text once a second; it is not what is measured here.
            h.Engine.FindObjectOfType<energyManageer>()!.StopAllRoutines();
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Wait(2.5f);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(outcome.newBest!.activeSelf);
        }
        Assert.True(allocated.Min() == 0, "every presentation allocated: " + string.Join(", ", allocated) + " bytes");
    }
}
