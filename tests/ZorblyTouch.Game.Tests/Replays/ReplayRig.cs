using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Replays;

/// <summary>Runs played with a restless random finger, and replays watched to their end.</summary>
public static class ReplayRig
{
    /// <summary>A returning player with every level open, sounds on and the gifts not due.</summary>
    public static void Player(PreferenceStore p, int level = 0)
    {
        p.SetInt("isgameloadedfirst", 1);
        p.SetString("SFX", "ON");
        p.SetString("vibrate", "ON");
        p.SetInt("TotalUnlockLevel", 20);
        p.SetInt("Level", 20);
        if (level > 0) p.SetInt("SelectLevel", level);
        GameHarness.GiftNotDue(p);
    }

    /// <summary>
    /// A returning player's game a second into its home screen, then the run of a course loaded
    /// (today's course for the daily one), not yet played.
    /// </summary>
    public static GameHarness Start(RunCourse course, int level, int seed, Action<PreferenceStore>? prepare = null)
    {
        var h = new GameHarness(GameSetup.HomeScene, p => { Player(p, level); prepare?.Invoke(p); }, seed: seed);
        h.Wait(1f);
        LoadRun(h, course);
        return h;
    }

    /// <summary>Loads the run of a course (today's course for the daily one) from where the game stands.</summary>
    public static void LoadRun(GameHarness h, RunCourse course)
    {
        if (course == RunCourse.Daily) RunStart.PlayDailyNext(h.Engine, DailyCourse.DayOf(h.Engine.Device.Now));
        h.Engine.LoadScene(SceneOf(course));
        h.Frames(1);
    }

    /// <summary>The scene of a course.</summary>
    public static string SceneOf(RunCourse course) => course == RunCourse.Level ? GameSetup.LevelScene : GameSetup.PlayScene;

    /// <summary>
    /// Plays the run of the harness's scene with a random finger until the home screen comes back:
    /// a press after a short wait, then wandering (on the grid and off it, still for a while, now and
    /// then with the Up key), lifted after <paramref name="holdSeconds"/> unless the course ends the
    /// run first. Returns where the avatar stood after each frame of the run.
    /// </summary>
    public static List<Vector2> PlayRandom(GameHarness h, int seed, float holdSeconds = 12f)
    {
        var rnd = new Random(seed);
        var path = new List<Vector2>();
        var player = h.Engine.FindObjectOfType<PlayerScript>()!;
        float x = 270f, y = 700f;
        int wait = rnd.Next(0, 20), hold = (int)(holdSeconds * 40);
        for (int f = 0; f < 40 * 120 && h.SceneName != GameSetup.HomeScene; f++)
        {
            if (f == wait) h.Down(x, y);
            if (f > wait && f < wait + hold)
            {
                int r = rnd.Next(10);
                if (r < 5)
                {
                    x = Math.Clamp(x + rnd.Next(-12, 13) * 0.5f, 20f, 520f);
                    y = Math.Clamp(y + rnd.Next(-8, 9) * 0.25f, 400f, 900f);
                }
                else if (r == 5)
                {
                    // A point off the sixteenth-pixel grid, as a scaled window gives.
                    x = Math.Clamp(x + (float)(rnd.NextDouble() * 6 - 3), 20f, 520f);
                }
                h.Move(x, y);
                if (rnd.Next(60) == 0) h.Key(KeyCode.UpArrow, true);
                if (rnd.Next(20) == 0) h.Key(KeyCode.UpArrow, false);
            }
            if (f == wait + hold)
            {
                h.Key(KeyCode.UpArrow, false);
                h.Up();
            }
            h.Frames(1);
            if (h.SceneName != GameSetup.HomeScene && !player.IsDestroyed)
            {
                var p = player.transform.position;
                path.Add(new Vector2(p.X, p.Y));
            }
        }
        h.Key(KeyCode.UpArrow, false);
        h.Up();
        return path;
    }

    /// <summary>Watches a replay to its end (or its parting): the outcome, with the verdict still up.</summary>
    public static ReplayOutcome Watch(GameHarness h, Replay replay)
    {
        var library = ReplayLibrary.For(h.Engine);
        Assert.True(library.Watch(replay, WatchOrigin.Home, out var why), why);
        ReplayPlayer.lastOutcome = null;
        h.Frames(1);
        Assert.Equal(replay.Start.SceneName, h.SceneName);
        for (int f = 0; f < replay.Frames + 400 && ReplayPlayer.lastOutcome == null; f++) h.Frames(1);
        return ReplayPlayer.lastOutcome ?? throw new Xunit.Sdk.XunitException("the replay never came to its end");
    }

    /// <summary>The store's entries, to compare before and after.</summary>
    public static List<(string, int?, string?)> Entries(PreferenceStore p) => p.Entries().ToList();
}
