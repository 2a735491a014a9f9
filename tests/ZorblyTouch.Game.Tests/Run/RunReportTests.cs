/*
 * Checks what RunReport.last holds once a run has ended: the kind of ending, the score, the
 * earlier best, the stars gained and how long the finger was held. The endless cases share one
 * script and differ in the ending; a separate test covers a level's finish.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

public class RunReportTests
{
    public enum Ending { Lift, Obstacle, LiftThenObstacle, BackKey }

    [Theory]
    [InlineData(Ending.Lift, 41, 3, RunEnd.Released, 41, true)]
    [InlineData(Ending.Obstacle, 41, 3, RunEnd.Obstacle, 41, true)]
    [InlineData(Ending.Obstacle, 41, 41, RunEnd.Obstacle, 41, false)] // equal is not a new best
    [InlineData(Ending.LiftThenObstacle, 41, 50, RunEnd.Released, 41, false)] // the first ending counts
    [InlineData(Ending.BackKey, 41, 3, RunEnd.BackKey, 0, false)] // nothing of the run is saved
    public void An_endless_run_reports_its_first_ending_score_and_best(Ending ending, int shown, int best, RunEnd end, int score, bool newBest)
    {
        using var h = RunRig.Start(prepare: p => { p.SetInt("bestScore", best); p.SetInt("starScore", 7); });
        h.Frames(1);
        int serial = RunReport.last.serial;
        h.Down(270f, 700f);
        h.Frames(4);
        DistanceToCheckpoint.instance!.tempDistance = 1e6f;
        h.ScoreText().text = shown.ToString();
        // The run began with 7 stars stored, so StarsGained must give 9 - 7 = 2.
        h.Prefs.SetInt("starScore", 9);
        var avatar = h.Player().transform.position;
        switch (ending)
        {
            case Ending.Lift: h.Up(); break;
            case Ending.Obstacle: h.Drop("Rock", "Obstacle", avatar); break;
            // The lift needs a frame of its own before the rock drops, or the order of the two
            // endings would not be certain.
            case Ending.LiftThenObstacle: h.Up(); h.Frames(1); h.Drop("Rock", "Obstacle", avatar); break;
            case Ending.BackKey: h.Key(KeyCode.Escape, true); break;
        }
        h.Frames(1);
        var r = RunReport.last;
        // An unchanged serial shows that this is still the report of the run that was pressed, not
        // one begun since.
        Assert.Equal(serial, r.serial);
        Assert.True(r.endless);
        Assert.Equal(end, r.end);
        Assert.Equal(score, r.score);
        // Remains the best from before the run, even where the ending has already stored a higher
        // one.
        Assert.Equal(best, r.bestBefore);
        Assert.Equal(newBest, r.NewBest);
        Assert.Equal(2, r.StarsGained(h.Prefs));
        Assert.Equal(4 * GameHarness.Dt, r.HeldSeconds, 3); // pressed in the first held frame, ended four frames on
    }

    [Fact]
    public void A_level_reports_its_number_and_a_full_bar_at_the_finish()
    {
        using var h = RunRig.Start(GameSetup.LevelScene, p => { p.SetInt("SelectLevel", 4); p.SetInt("Level", 4); p.SetInt("TotalUnlockLevel", 4); });
        var player = h.Player();
        player.finishObject!.position = player.transform.position + new Vector3(0f, 0f, -10f);
        h.Frames(1);
        var r = RunReport.last;
        Assert.False(r.endless);
        Assert.Equal(4, r.level);
        Assert.Equal(RunEnd.Finish, r.end);
        // The finish is touched in the first frame, so the full bar comes from finishing and not
        // from climbing.
        Assert.Equal(1f, r.progress);
        Assert.False(r.NewBest);
        Assert.Equal(-1, r.HeldSeconds); // the finger never went down
    }
}
