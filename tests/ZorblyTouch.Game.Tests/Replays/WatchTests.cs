/*
 * Follows a kept run through the screens: the replay control in level select, the banner during
 * the replay, the ways out of it and the state of the home screen afterwards. Two of the tests
 * register an empty course for level 1, so a finger held still gets a finish without any steering.
 * Recordings come from the library once the played run has led back home. A final test uses
 * reflection instead of the game, to check that copying a run report misses no field.
 */
using System.Reflection;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Replays;

/// <summary>Watching a kept run from level select, and what watching leaves behind.</summary>
public class WatchTests
{
    // Level 1 with nothing in its way: a held finger reaches the finish.
    private static GameHarness OpenLevelOne() => new(GameSetup.HomeScene, p => ReplayRig.Player(p), seed: 4,
        services: e => e.Resources.Register(ObstacleController.LevelCourse(1), new GameObject("Clear") { tag = "WholePattern" }));

    /// <summary>
    /// Levels start at 1 and the grid's children at 0. The button is looked up afresh on each call,
    /// because the home scene is loaded again after a run.
    /// </summary>
    private static GameObject LevelButton(GameHarness h, int level) => h.Path("Levels/0/0").GetChild(level - 1);

    [Fact]
    public void A_finished_level_gets_a_replay_control_in_level_select_that_plays_its_run_and_comes_back()
    {
        using var h = OpenLevelOne();
        h.Wait(1f);
        h.Click(h.Path("TopSideBtn/levelButton"));
        h.Frames(1);
        // Before level 1 has been finished there is no run to show, so this is the state the later
        // check is compared with.
        Assert.DoesNotContain(LevelButton(h, 1).children, c => c.name == "Replay");
        h.Click(LevelButton(h, 1));
        h.Frames(1);
        Assert.Equal(GameSetup.LevelScene, h.SceneName);
        h.Down(270f, 300f);
        // The limit of 480 frames keeps a run that never ends from hanging the test; the check of
        // the kept run's end below then fails instead.
        for (int f = 0; f < 40 * 12 && h.SceneName != GameSetup.HomeScene; f++) h.Frames(1);
        h.Up();
        Assert.Equal(RunEnd.Finish, ReplayLibrary.For(h.Engine).BestLevel(1)!.Replay.End);

        // Back on the home screen, level select opens again with the control on level 1 only.
        h.Wait(1.2f);
        var button = LevelButton(h, 1);
        // The whole list is compared in order, which also pins the control to index 4, the child
        // clicked below.
        Assert.Equal(new[] { "Number", "Lock", "Shine", "Edge", "Replay" }, button.children.Select(c => c.name));
        // Range takes a start and a count, so 2 and 19 cover levels 2 to 20.
        Assert.All(Enumerable.Range(2, 19), level => Assert.DoesNotContain(LevelButton(h, level).children, c => c.name == "Replay"));
        // Taken after the real finish has been stored, so the comparison at the end sees only what
        // the replay changed.
        var before = ReplayRig.Entries(h.Prefs);
        h.Click(button.GetChild(4));
        h.Frames(1);
        Assert.Equal(GameSetup.LevelScene, h.SceneName);
        var banner = h.Path("ReplayBanner/Bar");
        // The banner's texts are read by position: children 1, 2 and 3 are the title, the course
        // and the recorded end.
        Assert.Equal("REPLAY", banner.GetChild(1).GetComponent<Text>()!.text);
        Assert.Equal("LEVEL 1", banner.GetChild(2).GetComponent<Text>()!.text);
        Assert.Equal("FINISHED", banner.GetChild(3).GetComponent<Text>()!.text);
        for (int f = 0; f < 40 * 12 && ReplayPlayer.lastOutcome == null; f++) h.Frames(1);
        Assert.True(ReplayPlayer.lastOutcome!.AsRecorded, ReplayPlayer.lastOutcome.Parted);
        Assert.Equal(RunEnd.Finish, ReplayPlayer.lastOutcome.End);

        h.Click(h.Path(ReplayVerdict.ObjectName + "/Card/Close"));
        h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
        h.Wait(1.2f);
        // Having been started from level select, the replay leads back to the open level list and
        // not just to the plain home screen.
        Assert.True(h.Path("Levels").activeSelf);
        // The replay's finish unlocked nothing and counted nothing.
        Assert.Equal(before, ReplayRig.Entries(h.Prefs));
    }

    [Fact]
    public void Escape_or_the_banners_close_control_leaves_a_replay_at_once()
    {
        using var h = OpenLevelOne();
        h.Wait(1f);
        // The level scene is loaded directly here, so the level that the button would have chosen
        // is set by hand.
        h.Engine.Prefs.SetInt("SelectLevel", 1);
        h.Engine.LoadScene(GameSetup.LevelScene);
        h.Frames(1);
        h.Down(270f, 300f);
        for (int f = 0; f < 40 * 12 && h.SceneName != GameSetup.HomeScene; f++) h.Frames(1);
        h.Up();
        h.Frames(1);
        var run = ReplayLibrary.For(h.Engine).LastRun!;

        foreach (var leave in new[] { "escape", "close" })
        {
            Assert.True(ReplayLibrary.For(h.Engine).Watch(run, WatchOrigin.Home, out _));
            // Forty frames in, the level scene must still be showing, so that the exit happens in
            // the middle of the replay and not on its verdict.
            h.Frames(40);
            Assert.Equal(GameSetup.LevelScene, h.SceneName);
            if (leave == "escape") h.Key(KeyCode.Escape, true);
            else h.Click(h.Path("ReplayBanner/Bar/Close"));
            h.Frames(2);
            h.Key(KeyCode.Escape, false);
            Assert.Equal(GameSetup.HomeScene, h.SceneName);
            Assert.Contains("replay: left by the viewer", h.Log.Lines);
            h.Wait(1f);
        }
    }

    [Fact]
    public void The_home_screen_after_a_replay_presents_nothing_of_it()
    {
        using var h = ReplayRig.Start(RunCourse.Endless, 0, 3);
        ReplayRig.PlayRandom(h, 3, holdSeconds: 2f);
        h.Wait(1.5f);
        var run = ReplayLibrary.For(h.Engine).LastRun!;
        // The test needs a score above 0: with the best set to 0 below, only such a run could
        // wrongly be presented as a new best.
        Assert.True(run.Score > 0);
        // Played on a copy of a store without that best, the watched run is a new best of its own.
        h.Prefs.SetInt("bestScore", 0);

        ReplayRig.Watch(h, run);
        h.Key(KeyCode.Escape, true);
        h.Frames(2);
        h.Key(KeyCode.Escape, false);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
        // This gives the home screen time to begin a count or show a badge, if it were going to.
        h.Wait(0.6f);
        var outcome = h.Engine.FindObjectOfType<RunOutcome>()!;
        Assert.False(outcome.IsCounting);
        Assert.False(outcome.newBest!.activeSelf);
        Assert.Null(outcome.countUp);
    }

    [Fact]
    public void A_reports_copy_carries_every_field()
    {
        // Watching puts the last real run's report back: a field added to the report must come too.
        var from = new RunReport();
        // The counter gives numeric fields distinct values: an int that comes first gets 1, a
        // double after it 2.5 and a float third 3.25. A copy that mixes up two of them is
        // therefore caught.
        int n = 1;
        var store = new PreferenceStore(null, new Log());
        from.Begin(true, 0, 0, store);
        foreach (var f in typeof(RunReport).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // A field of a type not handled here throws with the field's name, so whoever adds one
            // must extend this line. An enum gets its second value, since the first is often the
            // default a missed copy would leave.
            object value = f.FieldType == typeof(int) ? n : f.FieldType == typeof(double) ? n + 0.5 : f.FieldType == typeof(float) ? n + 0.25f
                : f.FieldType == typeof(bool) ? true : f.FieldType.IsEnum ? Enum.GetValues(f.FieldType).GetValue(1)! : throw new InvalidOperationException(f.Name);
            f.SetValue(from, value);
            n++;
        }
        var to = new RunReport();
        to.CopyFrom(from);
        foreach (var f in typeof(RunReport).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(Equals(f.GetValue(from), f.GetValue(to)), f.Name);
        // The store it was played with comes too: the home screen presents only its own game's runs.
        Assert.True(to.Of(store));
    }
}
