using System.Text.Json;
using ZorblyTouch.CourseBot;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.CourseBot.Tests;

/// <summary>The twenty levels as the bot plays them, and the scripts it saves for them.</summary>
public class LevelCourseTests : IClassFixture<LevelCourseTests.Levels>
{
    public sealed class Levels
    {
        public readonly Outcome[] Outcomes = WorkerPool.Run(Report.LevelJobs(Support.AssetsDir, Program.LevelCount, keepScripts: true));
    }

    private readonly Levels _levels;
    public LevelCourseTests(Levels levels) { _levels = levels; }

    [Fact]
    public void Every_level_can_be_finished()
    {
        var failed = _levels.Outcomes.Where(o => !o.Passed).Select(o => $"{o.Title}: {Report.Result(o)}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed) + "\n" + Report.LevelTable(_levels.Outcomes));
    }

    private RuleResult Rule(int index) => Report.LevelRules(_levels.Outcomes)[index];

    [Fact]
    public void Margins_fall_with_the_level_number()
    {
        var r = Rule(1);
        Assert.True(r.Ok, $"{r.Rule}: {r.Detail}\n" + Report.LevelTable(_levels.Outcomes));
    }

    [Fact]
    public void A_finger_held_still_gets_through_no_level_whenever_it_is_pressed()
    {
        var r = Rule(2);
        Assert.True(r.Ok, $"{r.Rule}: {r.Detail}\n" + Report.LevelTable(_levels.Outcomes));
    }

    // margins of consecutive levels (a level the bot could not finish counts as 0), and the level
    // the rule names as wider than the one before
    [Theory]
    [InlineData(new[] { 1.2f, 0.9f, 0.6f }, null)]
    [InlineData(new[] { 1.2f, 0.9f, 0.95f }, null)]
    [InlineData(new[] { 1.2f, 0.9f, 0.97f }, "level 3 0.97 after 0.90")]
    [InlineData(new[] { 0.8f, 1.4f, 0.5f }, "level 2 1.40 after 0.80")]
    [InlineData(new[] { 0.8f, -1f, 0.3f }, "level 3 0.30 after 0.00")]
    public void A_margin_wider_than_the_level_before_s_by_more_than_the_tolerance_fails_the_ramp(float[] margins, string? wider)
    {
        var levels = margins.Select((m, i) => new Outcome { Title = $"level {i + 1}", Passed = m >= 0f, Margin = MathF.Max(m, 0f), StillOutBy = 10f }).ToArray();
        var ramp = Report.LevelRules(levels)[1];
        Assert.Equal(wider == null, ramp.Ok);
        if (wider != null) Assert.Contains(wider, ramp.Detail);
    }

    [Fact]
    public void A_still_finger_that_gets_through_after_a_wait_is_found_and_the_game_agrees()
    {
        // Level 3 (finish 30) replaced by a wall at 10 whose gap, at x 0, a block slides through:
        // from x -3 to 3 in 6 s from the level's start, and back. A finger pressed at once meets
        // the block in the gap; one pressed a second or two later finds the gap open.
        string course = Support.Pattern(
            Support.Wall(10f, 0f, 1f) + ", " +
            """{ "name": "A", "position": [-3, 10, 0] }, { "name": "B", "position": [3, 10, 0] }, """ +
            """{ "name": "Block", "tag": "Obstacle", "position": [-3, 10, 0], "components": [ { "type": "BoxCollider2D", "size": [1.2, 0.4] }, """ +
            """{ "type": "LerpMovement", "a": "A", "b": "B", "speed": 0.16666667 } ], "children": [ { "name": "Look" }, { "name": "Upright" } ] }""");
        var job = new Job
        {
            Kind = JobKind.Level,
            Level = 3,
            AssetsDir = Support.AssetsDir,
            Templates = new() { ["Prefab/LevelsObstacles/Level3_Obstacle"] = course },
        };
        var o = WorkerPool.Run([job])[0];
        // (The bot's own finger, down at once, finds the gap shut too.)
        Assert.False(o.Passed);
        var m = System.Text.RegularExpressions.Regex.Match(o.StillWhere ?? "", @"^x (-?[\d.]+) to (-?[\d.]+)$");
        Assert.True(m.Success, $"still finger: {o.StillWhere}");
        // The gap's columns, those whose avatar clears both bars: x within 0.5 - 0.22 of 0.
        Assert.InRange(float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), -0.29f, -0.2f);
        Assert.InRange(float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0.2f, 0.29f);
        // The block's far edge leaves the gap when it is 4.1 s on its way; the avatar is at the
        // wall 2.9 s after the press.
        Assert.InRange(o.StillWait, 1.1f, 1.5f);
        var rule = Report.LevelRules([o])[2];
        Assert.False(rule.Ok);
        Assert.Contains("level 3 (from x", rule.Detail);

        // The game, played by its own script driver with contacts on: held still in the gap from
        // that moment the avatar climbs until the view stands at the finish; pressed at once, it
        // meets the block.
        var setup = JobRunner.SetupFor(job);
        string Still(float wait) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"scene AllLevels\nwait {wait}\ndown 270 720\nwait 6.5\n");
        var late = Replay.Run(setup, Still(o.StillWait));
        Assert.True(late.HitFrame < 0, $"pressed at {o.StillWait} s the still finger met the course at height {late.HitY}");
        var early = Replay.Run(setup, Still(0f));
        Assert.True(early.HitFrame >= 0, "pressed at once the still finger got through the gap");
        Assert.InRange(early.HitY, 9f, 10.2f);
    }

    [Fact]
    public void A_level_walled_off_fails_with_its_number_and_the_height_where_every_path_was_blocked()
    {
        // Level 3's course replaced by a wall across the whole view at height 20.
        var job = new Job
        {
            Kind = JobKind.Level,
            Level = 3,
            AssetsDir = Support.AssetsDir,
            Templates = new() { ["Prefab/LevelsObstacles/Level3_Obstacle"] = Support.Pattern(Support.Bar("Wall", 0f, 20f, 12f)) },
        };
        var o = WorkerPool.Run([job])[0];
        Assert.False(o.Passed);
        Assert.Equal("level 3", o.Title);
        Assert.Matches(@"^blocked at 19\.\d+", Report.Result(o));
        Assert.Matches(@"(?m)^3\s+30\.00\s+.*blocked at 19\.\d+", Report.LevelTable([o]));
        // However late the still finger is pressed it meets the wall: the survey plays the
        // cleanup of what the view has passed for each press, not the recording's own.
        Assert.Null(o.StillWhere);
        Assert.NotNull(o.StillOutBy);
        Assert.InRange(o.StillOutBy!.Value, 19.4f, 19.7f);
    }

    public static TheoryData<int> EveryLevel => new(Enumerable.Range(1, Program.LevelCount));

    [Theory, MemberData(nameof(EveryLevel))]
    public void A_saved_level_script_reaches_the_finish_in_the_game(int level)
    {
        var o = _levels.Outcomes[level - 1];
        Assert.True(o.Passed, Report.Result(o));
        var dir = Support.TempDir("level");
        try
        {
            Program.SaveLevel(dir, level, o.Script!);
            string script = File.ReadAllText(Path.Combine(dir, $"level-{level}.txt"));
            Assert.StartsWith("scene AllLevels", script);
            // The saved store holds the level as chosen and as the newest unlocked one, so its
            // finish raises the unlock by one.
            string data = Path.Combine(dir, $"level-{level}-store");
            var prefs = new PreferenceStore(Path.Combine(data, DataPaths.PrefsFileName), new Log());
            Assert.Equal(level, prefs.GetInt(ResourceManager.SelectLevel, 0));
            Assert.Equal(level, prefs.GetInt(ResourceManager.TotalUnlockLevel, 0));
            Assert.Equal(level, prefs.GetInt(ResourceManager.Level, 0));

            using var dump = ScriptReplay.RunToEnding(script, data, "wait 2");
            var root = dump.RootElement;
            Assert.Equal("AllLevels", root.GetProperty("scene").GetString());
            Assert.Equal(level + 1, root.GetProperty("prefs").GetProperty(ResourceManager.TotalUnlockLevel).GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory, MemberData(nameof(EveryLevel))]
    public void The_bots_winning_run_of_a_level_plays_back_to_the_same_finish(int level)
    {
        var o = _levels.Outcomes[level - 1];
        Assert.True(o.Passed, Report.Result(o));
        var dir = Support.TempDir("level-replay");
        try
        {
            Program.SaveLevel(dir, level, o.Script!);
            string data = Path.Combine(dir, $"level-{level}-store");
            ScriptReplay.RunToEnding(File.ReadAllText(Path.Combine(dir, $"level-{level}.txt")), data, "wait 2").Dispose();
            var outcome = ScriptReplay.PlayBackKept(data, "level-" + level);
            Assert.True(outcome.AsRecorded, outcome.Parted);
            Assert.Equal(RunEnd.Finish, outcome.End);
        }
        finally { Directory.Delete(dir, true); }
    }
}
