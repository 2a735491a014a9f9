using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Game.Tests.Replays;

/// <summary>The day's course: the same for everyone that day, started from the home screen.</summary>
public class DailyCourseTests
{
    // A day whose course holds the pattern that draws its obstacles' speeds, early on.
    private static DateTime DayWithDrawnSpeeds()
    {
        int sweep = Array.IndexOf(CourseSceneParts.EndlessPatterns, "Prefab/EndlessObstacles/Hard_RandomSweep");
        for (var d = GameHarness.DefaultClock; ; d = d.AddDays(1))
            for (int slot = 3; slot < 7; slot++)
                if (DailyCourse.PatternAt(DailyCourse.DayOf(d), slot, CourseSceneParts.EndlessPatterns.Length, 30) == sweep) return d;
    }

    /// <summary>
    /// Climbs the day's course for a minute with the avatar's contacts off, the finger sweeping as
    /// given, while something else draws from the game's own stream now and then (as stars and effects
    /// do); returns each placed pattern's name with its stream and the speeds it drew.
    /// </summary>
    private static List<string> Climb(DateTime day, int sessionSeed, int drawsEvery, float sweep)
    {
        using var h = new GameHarness(GameSetup.HomeScene, p => ReplayRig.Player(p), seed: sessionSeed, clock: day.AddHours(12));
        h.Wait(1f);
        RunStart.PlayDailyNext(h.Engine, DailyCourse.DayOf(h.Engine.Device.Now));
        h.Engine.LoadScene(GameSetup.PlayScene);
        h.Frames(1);
        // The avatar passes through everything, and what it passes stays for the count.
        h.Engine.FindObjectOfType<PlayerScript>()!.GetComponent<Collider2D>()!.enabled = false;
        h.Engine.Find("Main Camera")!.GetComponent<BoxCollider2D>()!.enabled = false;
        h.Down(270f, 800f);
        for (int f = 0; f < 60 * 40; f++)
        {
            if (drawsEvery > 0 && f % drawsEvery == 0) h.Engine.Device.Random.Range(0, 1000);
            // Down and up across the steps too: a step entered again places a pattern in the next slot.
            h.Move(270f + sweep * MathF.Sin(f * 0.05f), 800f - sweep * MathF.Cos(f * 0.031f));
            h.Frames(1);
        }
        var spawner = h.Engine.Find("ObstacleController")!;
        var course = new List<string>();
        foreach (var pattern in spawner.children)
        {
            var draws = pattern.GetComponent<CourseDraws>()!;
            var speeds = new List<SinusoidalMove>();
            pattern.GetComponentsInChildren(speeds, includeInactive: true);
            course.Add(pattern.name + " " + pattern.position.Y + " " + string.Join(",", speeds.Where(s => s.isRandom).Select(s => s.moveSpeed)));
        }
        return course;
    }

    [Fact]
    public void The_days_course_is_the_same_for_every_player_whatever_else_draws_and_however_they_move()
    {
        var day = DayWithDrawnSpeeds();
        var one = Climb(day, sessionSeed: 1, drawsEvery: 0, sweep: 0f);
        var other = Climb(day, sessionSeed: 2, drawsEvery: 7, sweep: 3f);
        int shared = Math.Min(one.Count, other.Count);
        Assert.True(shared >= 8, $"only {shared} patterns placed");
        Assert.Equal(one.Take(shared), other.Take(shared));
        Assert.Contains(one, p => p.StartsWith("Hard_RandomSweep ") && !p.EndsWith(' '));
        // The first slots are the easy ones, as a steady climb finds them in the endless run.
        Assert.All(one.Take(3), p => Assert.StartsWith("Easy_", p));
        // Another day, another course.
        Assert.NotEqual(one.Take(shared), Climb(day.AddDays(1), sessionSeed: 1, drawsEvery: 0, sweep: 0f).Take(shared));
    }

    [Fact]
    public void The_home_screens_daily_button_shows_the_day_and_starts_its_course()
    {
        var clock = new DateTime(2026, 12, 22, 23, 59, 58);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        using var h = new GameHarness(GameSetup.HomeScene, p =>
        {
            ReplayRig.Player(p);
            // Neither gift comes due around this midnight, so no panel covers the button.
            p.SetString("nextEnergyTime", clock.AddHours(1).ToString("G", culture));
            p.SetString("LastAddedTime", clock.AddMinutes(-1).ToString("G", culture));
            p.SetString("nextDayTime", clock.AddMinutes(30).ToString("G", culture));
            p.SetString("LastDayTime", clock.AddHours(-11).ToString("G", culture));
        }, clock: clock);
        h.Wait(1f);
        var button = h.Path("TopSideBtn/4");
        Assert.Equal("DailyBtn", button.name);
        Assert.Equal("22", button.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal("DAILY", button.GetChild(1).GetComponent<Text>()!.text);
        // The day turns at local midnight.
        h.Wait(1.5f);
        Assert.Equal("23", button.GetChild(0).GetComponent<Text>()!.text);
        h.Click(button);
        h.Wait(1.2f);
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
        var run = ReplayLibrary.For(h.Engine).Current!;
        Assert.Equal((RunCourse.Daily, 20261223), (run.Course, run.Day));
        Assert.Equal("DAILY 23 DEC", h.Path("ScoreCanvas/DailyTitle").GetComponent<Text>()!.text);
        // The next run from the free screen is an endless run again.
        h.Key(KeyCode.Escape, true);
        h.Frames(2);
        h.Key(KeyCode.Escape, false);
        h.Wait(1f);
        h.Tap(270f, 600f);
        h.Wait(1.2f);
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
        Assert.Equal(RunCourse.Endless, ReplayLibrary.For(h.Engine).Current!.Course);
    }
}
