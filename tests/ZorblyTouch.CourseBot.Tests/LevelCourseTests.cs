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
