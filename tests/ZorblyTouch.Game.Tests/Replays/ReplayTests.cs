/*
 * Plays runs with a seeded random finger, takes the recording from the library's LastRun and
 * watches it in a harness, comparing the outcome with what was recorded. ReplayRig does the
 * playing and watching; a watch ends when ReplayPlayer.lastOutcome is set, with the verdict card
 * still up, so a test must close that card or press Escape to get home. The other cases alter a
 * recording or the game's version, to see the replay part from its record or be refused before it
 * starts.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Replays;

/// <summary>Every run is recorded, and plays back to the end it had.</summary>
public class ReplayTests
{
    /// <summary>
    /// The level is 0 where the course has none. One seed drives both the game and the finger, so a
    /// failing row can be run again as it was.
    /// </summary>
    public static TheoryData<RunCourse, int, int> Runs => new()
    {
        // course, level, seed of the finger (and of the game)
        { RunCourse.Endless, 0, 1 },
        { RunCourse.Endless, 0, 2 },
        { RunCourse.Endless, 0, 3 },
        { RunCourse.Endless, 0, 4 },
        { RunCourse.Level, 1, 5 },
        { RunCourse.Level, 6, 6 },
        { RunCourse.Level, 12, 7 },
        { RunCourse.Level, 20, 8 },
        { RunCourse.Daily, 0, 9 },
    };

    [Theory, MemberData(nameof(Runs))]
    public void A_random_finger_run_plays_back_to_its_recorded_end(RunCourse course, int level, int seed)
    {
        using var h = ReplayRig.Start(course, level, seed);
        ReplayRig.PlayRandom(h, seed);
        // PlayRandom also gives up after 4800 frames, so this makes sure the run really ended and
        // led home before its recording is used.
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
        var library = ReplayLibrary.For(h.Engine);
        var run = library.LastRun!;
        Assert.Equal(course, run.Course);
        Assert.Equal(RunReport.last.end, run.End);
        int serial = RunReport.last.serial;
        // The store's entries, the report's serial and the clock are taken after the run but
        // before the watching, so that any trace the replay leaves shows up as a difference below.
        var before = ReplayRig.Entries(h.Prefs);
        double clock = h.Engine.Time.timeAsDouble;

        var outcome = ReplayRig.Watch(h, run);

        Assert.True(outcome.AsRecorded, outcome.Parted);
        // Frames is a count and LastFrame an index from 0, hence the minus one: a run of 40 frames
        // ends on frame 39.
        Assert.Equal((run.End, run.Score, run.Stars, run.Frames - 1), (outcome.End, outcome.Score, outcome.Stars, outcome.LastFrame));
        Assert.Equal(ReplayVerdict.ObjectName, h.Engine.ActiveScene!.rootObjects[^1].name);
        // The end card holds the run's last picture, not the dark its scene was fading into.
        Assert.Equal(0f, SceneFade.instance!.veil!.color.a);
        // The verdict is still showing when Watch returns; Escape closes it and the home screen
        // follows within two frames.
        h.Key(KeyCode.Escape, true);
        h.Frames(2);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
        // Watching kept nothing: the store, the last run's report and the session's clock go on.
        Assert.Equal(before, ReplayRig.Entries(h.Prefs));
        Assert.Equal(serial, RunReport.last.serial);
        // The session's clock must have moved on by at least the replay's length, not been set
        // back to its value before the watching. The 0.01 allows for rounding in the sum of the
        // steps.
        Assert.True(h.Engine.Time.timeAsDouble > clock + run.Frames * GameHarness.Dt - 0.01);
        Assert.Same(run, library.LastRun);
    }

    [Fact]
    public void A_replay_that_no_longer_plays_as_recorded_stops_and_says_so()
    {
        using var h = ReplayRig.Start(RunCourse.Endless, 0, 3);
        ReplayRig.PlayRandom(h, 3, holdSeconds: 6f);
        var run = ReplayLibrary.For(h.Engine).LastRun!;
        // The same finger on another seed's course: the run goes another way.
        var start = run.Start;
        // Only the seed differs. The version and course stamp are carried over, since a mismatch
        // in either would have the replay refused before its first frame. Level and Day stay 0, as
        // the run is an endless one.
        var other = new RunStartInfo
        {
            Course = start.Course, Seed = start.Seed + 1, Clock = start.Clock, Input = start.Input, Trail = start.Trail,
            StartedAt = start.StartedAt, GameVersion = start.GameVersion, CourseStamp = start.CourseStamp,
        };
        // StopFrame is not a constructor argument, so it has to be copied separately.
        var tampered = new Replay(other, run.End, run.Score, run.Stars, run.Progress, run.EndFrame, run.Frames, run.Tape) { StopFrame = run.StopFrame };

        var outcome = ReplayRig.Watch(h, tampered);

        Assert.False(outcome.AsRecorded);
        Assert.NotNull(outcome.Parted);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("replay: does not play as recorded: "));
        var verdict = h.Engine.Find(ReplayVerdict.ObjectName)!;
        // The message is found by position, as the third child of the card, so reordering the
        // card's children breaks this line.
        Assert.Equal("This replay no longer plays the way it was recorded.", verdict.GetChild(0).GetChild(2).GetComponent<Text>()!.text);
        // The run stands still under the message, and its close leaves for the home screen.
        long frame = h.Engine.Time.frameCount;
        // The harness steps ten frames, yet the engine's frame count must not move while the
        // message is up.
        h.Frames(10);
        Assert.Equal(frame, h.Engine.Time.frameCount);
        h.Click(h.Path(ReplayVerdict.ObjectName + "/Card/Close"));
        h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    /// <summary>
    /// A null argument leaves that property alone, so each row changes either the game's version or
    /// the recording's stamp.
    /// </summary>
    [Theory]
    [InlineData("2.0", null, "recorded by version 1.0 of the game; this is version 2.0")]
    [InlineData(null, 12345UL, "recorded with other courses than this game's")]
    public void A_replay_of_another_version_is_not_played_and_says_why(string? version, ulong? stamp, string why)
    {
        using var h = ReplayRig.Start(RunCourse.Endless, 0, 2);
        ReplayRig.PlayRandom(h, 2, holdSeconds: 3f);
        var library = ReplayLibrary.For(h.Engine);
        var run = library.LastRun!;
        // The version changes after the recording was made, so the run still says 1.0 while the
        // game now says 2.0.
        if (version != null) h.Engine.Device.AppVersion = version;
        if (stamp != null) run.Start.CourseStamp = stamp.Value;

        Assert.False(library.Watch(run, WatchOrigin.Home, out var message));
        Assert.Equal(why, message);
        // A refused replay must not have queued a scene change, which would show after one more
        // frame.
        h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    [Fact]
    public void Each_run_has_a_seed_of_its_own_and_replays_without_the_session_before_it()
    {
        // Two sessions that did different things before the same run: the run's own seed, clock
        // and inherited input are all a replay needs.
        Replay Record(int seed, float homeSeconds)
        {
            // The harness is disposed when Record returns, so the replay handed back has to stand
            // on its own. The sessions differ in seed and in time spent at home, while the
            // finger's seed, 11, is the same for both.
            using var h = new GameHarness(GameSetup.HomeScene, p => ReplayRig.Player(p), seed: seed);
            h.Wait(homeSeconds);
            h.Engine.LoadScene(GameSetup.PlayScene);
            h.Frames(1);
            ReplayRig.PlayRandom(h, 11, holdSeconds: 8f);
            return ReplayLibrary.For(h.Engine).LastRun!;
        }
        var a = Record(21, 1f);
        var b = Record(22, 2.5f);
        Assert.NotEqual(a.Start.Seed, b.Start.Seed);

        // A third session, with a seed and a waiting time unlike either recording, plays both, so
        // nothing can match by sharing the session's state.
        using var fresh = new GameHarness(GameSetup.HomeScene, p => ReplayRig.Player(p), seed: 99);
        fresh.Wait(0.5f);
        foreach (var run in new[] { a, b })
        {
            var outcome = ReplayRig.Watch(fresh, run);
            Assert.True(outcome.AsRecorded, outcome.Parted);
            fresh.Key(KeyCode.Escape, true);
            fresh.Frames(2);
            // Escape is let go before the next round, so that the second replay does not begin
            // with the key held.
            fresh.Key(KeyCode.Escape, false);
            fresh.Frames(30);
        }
    }
}
