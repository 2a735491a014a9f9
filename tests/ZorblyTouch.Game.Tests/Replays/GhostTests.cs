using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Replays;

/// <summary>The best run of a level or of the day's course, flying beside the player.</summary>
public class GhostTests
{
    private static (GameHarness Game, List<Vector2> Recorded, Replay Best) Recorded(RunCourse course, int level, int seed, Action<PreferenceStore>? prepare = null)
    {
        var h = new GameHarness(GameSetup.HomeScene, p => { ReplayRig.Player(p, level); prepare?.Invoke(p); }, seed: seed);
        h.Wait(1f);
        if (course == RunCourse.Daily) RunStart.PlayDailyNext(h.Engine, DailyCourse.DayOf(h.Engine.Device.Now));
        h.Engine.LoadScene(ReplayRig.SceneOf(course));
        h.Frames(1);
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
    public void The_ghost_flies_exactly_where_the_best_run_went_touching_nothing(RunCourse course, int level, int seed)
    {
        var (h, recorded, best) = Recorded(course, level, seed);
        using (h)
        {
            // The same course again, the player waiting: the ghost sets off on its own.
            if (course == RunCourse.Daily) RunStart.PlayDailyNext(h.Engine, best.Start.Day);
            h.Engine.LoadScene(ReplayRig.SceneOf(course));
            h.Frames(1);
            var ghost = h.Engine.Find("Ghost")!;
            Assert.Null(ghost.GetComponent<Collider2D>());
            Assert.InRange(ghost.GetComponent<CanvasGroup>()!.alpha, 0.2f, 0.8f);
            for (int f = 0; f < recorded.Count; f++)
            {
                h.Frames(1);
                var p = ghost.position;
                Assert.True(BitConverter.SingleToInt32Bits(p.X) == BitConverter.SingleToInt32Bits(recorded[f].X)
                    && BitConverter.SingleToInt32Bits(p.Y) == BitConverter.SingleToInt32Bits(recorded[f].Y),
                    $"frame {f}: the ghost at {p}, the run at {recorded[f]}");
            }
            // Where the ghost took stars, the waiting player took none.
            Assert.Equal(0, RunReport.last.starsTaken);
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
            h.Engine.LoadScene(GameSetup.LevelScene);
            h.Frames(1);
            Assert.Equal(shown, h.Engine.Find("Ghost") != null);
        }
    }

    [Fact]
    public void The_endless_run_has_no_ghost()
    {
        using var h = new GameHarness(GameSetup.HomeScene, p => ReplayRig.Player(p), seed: 5);
        h.Wait(1f);
        h.Engine.LoadScene(GameSetup.PlayScene);
        h.Frames(1);
        ReplayRig.PlayRandom(h, 5);
        Assert.NotNull(ReplayLibrary.For(h.Engine).BestEndless);
        h.Engine.LoadScene(GameSetup.PlayScene);
        h.Frames(1);
        Assert.Null(h.Engine.Find("Ghost"));
    }
}
