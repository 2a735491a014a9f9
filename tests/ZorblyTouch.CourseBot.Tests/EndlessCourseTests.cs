/*
 * Checks the endless course from one survey, which xunit builds once and shares between the tests
 * as a class fixture. The survey plays the jobs on the worker pool, sorts the outcomes into
 * patterns and seeded runs, and derives the rule results from both. Most tests then look up one
 * rule by its index, while the rest read the outcomes directly or replay the scripts kept with the
 * runs.
 */
using System.Globalization;
using ZorblyTouch.CourseBot;
using ZorblyTouch.Game;

namespace ZorblyTouch.CourseBot.Tests;

/// <summary>
/// The endless course as the bot measures it: every pattern in slots 0 to 7 of its own run, and
/// three endless runs of the game's own pattern list past 1000.
/// </summary>
public class EndlessCourseTests : IClassFixture<EndlessCourseTests.Survey>
{
    public const int Seeds = 3;

    public sealed class Survey
    {
        public readonly List<Outcome> Patterns = new(), Runs = new();
        public readonly List<RuleResult> Rules;

        public Survey()
        {
            // The scripts are kept because the replay tests below read them from the runs.
            var jobs = Report.EndlessJobs(Support.AssetsDir, Seeds, keepScripts: true);
            // The title alone tells the two kinds apart: one that starts with "seed " is a run,
            // anything else a pattern.
            foreach (var o in WorkerPool.Run(jobs))
                (o.Title.StartsWith("seed ", StringComparison.Ordinal) ? Runs : Patterns).Add(o);
            Rules = Report.EndlessRules(Patterns, Runs);
        }

        public string Table => Report.PatternTable(Patterns) + Report.SeedTable(Runs) + Report.RuleLines(Rules);
    }

    private readonly Survey _survey;
    public EndlessCourseTests(Survey survey) { _survey = survey; }

    /// <summary>
    /// The number is a position in the list from Report.EndlessRules, so a change of order there
    /// must be followed in the tests below. A failure prints the whole table after the rule's
    /// detail.
    /// </summary>
    private void Holds(int rule)
    {
        var r = _survey.Rules[rule];
        Assert.True(r.Ok, $"{r.Rule}: {r.Detail}\n{_survey.Table}");
    }

    [Fact] public void Easy_patterns_leave_wider_margins_than_hard_ones() => Holds(0);

    [Fact] public void A_finger_that_never_moves_gets_through_no_hard_pattern() => Holds(1);

    [Fact] public void Every_pattern_can_be_passed_in_every_slot_it_can_be_placed_in() => Holds(2);

    [Fact] public void The_bot_gets_past_1000_on_three_seeds() => Holds(3);

    [Fact] public void Every_pattern_keeps_its_obstacles_in_its_own_slot() => Holds(4);

    [Fact] public void A_finger_that_never_moves_lasts_no_endless_run() => Holds(5);

    [Fact] public void The_set_holds_twelve_patterns_four_of_them_easy() => Holds(6);

    [Fact]
    public void The_bot_follows_the_avatar_as_the_game_moves_it()
    {
        // A replay that strays from the bot's picture of the avatar proves nothing about the path.
        foreach (var o in _survey.Patterns.Concat(_survey.Runs))
            Assert.True(o.ModelError < 1e-3f, $"{o.Title}: the avatar was {o.ModelError} from where the bot expected it");
    }

    [Fact]
    public void A_saved_endless_script_replays_in_the_game_past_1000()
    {
        // The last run has to be that of the highest seed, as the script's first line is checked
        // for "seed 3".
        var run = _survey.Runs[^1];
        Assert.NotNull(run.Script);
        Assert.StartsWith("scene PlayScene  # seed " + Seeds.ToString(CultureInfo.InvariantCulture), run.Script);
        var dir = Support.TempDir("endless");
        try
        {
            using var dump = ScriptReplay.RunToEnding(run.Script!, dir, "up");
            var root = dump.RootElement;
            Assert.Equal("PlayScene", root.GetProperty("scene").GetString());
            var score = FindText(root.GetProperty("objects"), "Score");
            Assert.True(int.Parse(score!, CultureInfo.InvariantCulture) > 1000, $"score {score}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_bots_endless_runs_play_back_to_their_recorded_end()
    {
        foreach (var run in _survey.Runs)
        {
            var dir = Support.TempDir("endless-replay");
            try
            {
                // Only the recording this leaves in the directory is wanted, so the dump is
                // dropped at once; the playback on the next line needs it to have run first.
                ScriptReplay.RunToEnding(run.Script!, dir, "up").Dispose();
                var outcome = ScriptReplay.PlayBackKept(dir, "endless");
                Assert.True(outcome.AsRecorded, run.Title + ": " + outcome.Parted);
                Assert.True(RunEnd.Released == outcome.End, $"{run.Title}: {outcome}");
                Assert.True(outcome.Score > 1000, $"{run.Title}: score {outcome.Score}");
            }
            finally { Directory.Delete(dir, true); }
        }
    }

    /// <summary>
    /// Searches depth first and returns the first text found under that name. An object with the
    /// name but no text does not end the search: its children and the objects after it are still
    /// tried. Null means nothing matched, and int.Parse then throws in the caller, which fails the
    /// test.
    /// </summary>
    private static string? FindText(System.Text.Json.JsonElement objects, string name)
    {
        foreach (var o in objects.EnumerateArray())
        {
            if (o.GetProperty("name").GetString() == name && o.TryGetProperty("text", out var t)) return t.GetString();
            if (o.TryGetProperty("children", out var kids) && FindText(kids, name) is { } found) return found;
        }
        return null;
    }
}
