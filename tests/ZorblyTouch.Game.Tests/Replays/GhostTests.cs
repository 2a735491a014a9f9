using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Replays;

/// <summary>The best run of a level or of the day's course, flying beside the player.</summary>
public class GhostTests
{
    private static (GameHarness Game, List<Vector2> Recorded, Replay Best) Recorded(RunCourse course, int level, int seed, Action<PreferenceStore>? prepare = null)
    {
        var h = ReplayRig.Start(course, level, seed, prepare);
        var path = ReplayRig.PlayRandom(h, seed);
        var library = ReplayLibrary.For(h.Engine);
        var best = course == RunCourse.Level ? library.BestLevel(level) : library.BestDaily(DailyCourse.DayOf(h.Engine.Device.Now));
        Assert.NotNull(best);
        return (h, path, best!.Replay);
    }

    [Theory]
    [InlineData(RunCourse.Level, 4, 31)]
    [InlineData(RunCourse.Level, 15, 32)]
    [InlineData(RunCourse.Daily, 0, 33)]
    public void The_ghost_races_from_the_players_first_press_exactly_where_the_best_run_went(RunCourse course, int level, int seed)
    {
        var (h, recorded, best) = Recorded(course, level, seed);
        using (h)
        {
            // The same course again. The ghost waits on the start with the player...
            ReplayRig.LoadRun(h, course);
            var ghost = h.Engine.Find("Ghost")!;
            Assert.Null(ghost.GetComponent<Collider2D>());
            Assert.InRange(ghost.GetComponent<CanvasGroup>()!.alpha, 0.2f, 0.8f);
            var start = ghost.position;
            h.Frames(30);
            Assert.Equal(start, ghost.position);
            // ... and sets off with the player's first press from its own, then flies exactly where
            // the run went. The player here holds still at the bottom, passing through everything.
            h.Engine.FindObjectOfType<PlayerScript>()!.GetComponent<Collider2D>()!.enabled = false;
            int firstPress = Array.FindIndex(best.Decoded.Frames, f => f.pressed || f.up);
            h.Down(270f, 880f);
            for (int f = firstPress; f < recorded.Count; f++)
            {
                h.Frames(1);
                var p = ghost.position;
                Assert.True(BitConverter.SingleToInt32Bits(p.X) == BitConverter.SingleToInt32Bits(recorded[f].X)
                    && BitConverter.SingleToInt32Bits(p.Y) == BitConverter.SingleToInt32Bits(recorded[f].Y),
                    $"frame {f}: the ghost at {p}, the run at {recorded[f]}");
            }
            // Where the ghost took stars and met its end, the run goes on untouched.
            Assert.Equal(RunEnd.None, RunReport.last.end);
            // Its run over, it fades away where it ended.
            h.Wait(1.5f);
            Assert.False(ghost.activeSelf);
            Assert.Equal(ReplayRig.SceneOf(course), h.SceneName);
        }
    }

    [Theory]
    [InlineData("OFF", false)]
    [InlineData("ON", true)]
    [InlineData(null, true)] // shown until the player hides it
    public void The_settings_switch_hides_the_ghost(string? stored, bool shown)
    {
        var (h, _, _) = Recorded(RunCourse.Level, 2, 41, p => { if (stored != null) p.SetString("ghost", stored); });
        using (h)
        {
            ReplayRig.LoadRun(h, RunCourse.Level);
            Assert.Equal(shown, h.Engine.Find("Ghost") != null);
        }
    }

    [Fact]
    public void The_endless_run_has_no_ghost()
    {
        using var h = ReplayRig.Start(RunCourse.Endless, 0, 5);
        ReplayRig.PlayRandom(h, 5);
        Assert.NotNull(ReplayLibrary.For(h.Engine).BestEndless);
        ReplayRig.LoadRun(h, RunCourse.Endless);
        Assert.Null(h.Engine.Find("Ghost"));
    }
}
