using System.Globalization;
using System.Text;
using ZorblyTouch.Game;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.CourseBot;

/// <summary>A rule the endless course must keep, and whether it does.</summary>
public sealed record RuleResult(string Rule, bool Ok, string Detail);

/// <summary>The designer's tables and the rules the course is held to.</summary>
public static class Report
{
    /// <summary>Jobs for every endless pattern in every survey slot, and for endless runs past 1000.</summary>
    public static List<Job> EndlessJobs(string assets, int seeds, bool keepScripts)
    {
        var jobs = new List<Job>();
        foreach (var path in CourseSceneParts.EndlessPatterns)
            jobs.Add(new Job { Kind = JobKind.Pattern, Pattern = path, AssetsDir = assets });
        for (int s = 1; s <= seeds; s++)
            jobs.Add(new Job { Kind = JobKind.Endless, Seed = s, AssetsDir = assets, KeepScript = keepScripts });
        return jobs;
    }

    public static List<Job> LevelJobs(string assets, int count, bool keepScripts)
    {
        var jobs = new List<Job>();
        for (int n = 1; n <= count; n++)
            jobs.Add(new Job { Kind = JobKind.Level, Level = n, AssetsDir = assets, KeepScript = keepScripts });
        return jobs;
    }

    /// <summary>Fewer patterns than this and endless runs start to repeat themselves.</summary>
    public const int MinPatterns = 12;

    public static bool IsEasy(int index) => index < ObstacleController.EasyTemplates;

    /// <summary>
    /// The endless rules: easy patterns leave more room than hard ones, a finger that never moves
    /// gets through no hard pattern, every pattern can be passed in every surveyed slot, the bot
    /// gets past 1000 on every seed, every pattern keeps to its slot, a finger that never moves is
    /// out of every endless run, and the set stays varied.
    /// </summary>
    public static List<RuleResult> EndlessRules(IReadOnlyList<Outcome> patterns, IReadOnlyList<Outcome> seeds)
    {
        var rules = new List<RuleResult>();
        float narrowestEasy = float.PositiveInfinity, widestHard = float.NegativeInfinity;
        string easyName = "", hardName = "";
        var stillHard = new List<string>();
        var blocked = new List<string>();
        var strays = new List<string>();
        for (int i = 0; i < patterns.Count; i++)
        {
            var o = patterns[i];
            if (!o.Passed) blocked.Add(o.Title);
            if (o.Strays != null) strays.Add($"{o.Title} ({o.Strays})");
            float m = o.Passed ? o.Margin : 0f;
            if (IsEasy(i)) { if (m < narrowestEasy) { narrowestEasy = m; easyName = o.Title; } }
            else
            {
                if (m > widestHard) { widestHard = m; hardName = o.Title; }
                if (o.StillShare > 0f) stillHard.Add($"{o.Title} ({Percent(o.StillShare)}, {o.StillWhere})");
            }
        }
        rules.Add(new RuleResult("easy patterns leave wider margins than hard ones", narrowestEasy > widestHard,
            $"narrowest easy {Num(narrowestEasy)} ({easyName}), widest hard {Num(widestHard)} ({hardName})"));
        rules.Add(new RuleResult("a finger that never moves gets through no hard pattern", stillHard.Count == 0,
            stillHard.Count == 0 ? "none does" : "it survives " + string.Join("; ", stillHard)));
        rules.Add(new RuleResult($"every pattern can be passed in slots 0 to {JobRunner.SurveySlots - 1}", blocked.Count == 0,
            blocked.Count == 0 ? "all pass" : "blocked: " + string.Join(", ", blocked)));
        var short_ = new List<string>();
        foreach (var o in seeds) if (!o.Passed) short_.Add(o.Title);
        rules.Add(new RuleResult($"the bot passes {JobRunner.EndlessTarget - 1} on every seed", short_.Count == 0,
            short_.Count == 0 ? $"{seeds.Count} seeds" : "fails on " + string.Join(", ", short_)));
        rules.Add(new RuleResult($"every pattern keeps its obstacles in its own slot, 0 to {JobRunner.SurveySlots - 1}", strays.Count == 0,
            strays.Count == 0 ? "all do" : string.Join("; ", strays)));
        var stillRuns = seeds.Where(o => o.StillWhere != null).Select(o => $"{o.Title} (from {o.StillWhere})").ToList();
        rules.Add(new RuleResult("a finger that never moves lasts no endless run", stillRuns.Count == 0,
            stillRuns.Count == 0 ? $"out on all {seeds.Count} seeds" : string.Join("; ", stillRuns)));
        int easy = Math.Min(patterns.Count, ObstacleController.EasyTemplates);
        rules.Add(new RuleResult($"the set holds at least {MinPatterns} patterns, {ObstacleController.EasyTemplates} of them easy",
            patterns.Count >= MinPatterns && easy == ObstacleController.EasyTemplates, $"{patterns.Count} patterns, {easy} easy"));
        return rules;
    }

    public static string PatternTable(IReadOnlyList<Outcome> patterns)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"endless patterns, each in slots 0 to {JobRunner.SurveySlots - 1}, finger at most 5 units a second");
        sb.AppendLine($"{"pattern",-20} {"margin",6} {"at",5}  {"result",-10} still finger gets through");
        foreach (var o in patterns)
        {
            string still = o.StillShare > 0f ? $"{Percent(o.StillShare)} of the width ({o.StillWhere})" : "nowhere";
            sb.AppendLine($"{o.Title,-20} {Num(o.Margin),6} {Num(o.TightestAt),5}  {Result(o),-10} {still}");
        }
        return sb.ToString();
    }

    public static string SeedTable(IReadOnlyList<Outcome> seeds)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"endless runs to {JobRunner.EndlessTarget}");
        sb.AppendLine($"{"seed",-8} {"score",5} {"margin",6}  {"result",-10} still finger");
        foreach (var o in seeds)
        {
            string still = o.StillOutBy is { } h ? $"out everywhere by height {Num(h)}"
                : o.StillWhere != null ? $"lasts the run from {o.StillWhere}" : "-";
            sb.AppendLine($"{o.Title[5..],-8} {(o.Score >= 0 ? o.Score.ToString(CultureInfo.InvariantCulture) : "-"),5} {Num(o.Margin),6}  {Result(o),-10} {still}");
        }
        return sb.ToString();
    }

    public static string LevelTable(IReadOnlyList<Outcome> levels)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"levels, finger at most 5 units a second; a still finger pressed at any frame of the first {Num(JobRunner.StillLatestPress)} s");
        sb.AppendLine($"{"level",-6} {"finish",6} {"margin",6} {"at",6}  {"result",-10} still finger");
        foreach (var o in levels)
            sb.AppendLine($"{o.Title[6..],-6} {Num(o.FinishHeight),6} {Num(o.Margin),6} {Num(o.TightestAt),6}  {Result(o),-10} {LevelStill(o)}");
        return sb.ToString();
    }

    private static string LevelStill(Outcome o) =>
        o.StillWhere != null ? $"gets through from {o.StillWhere} ({Percent(o.StillShare)}), pressed at {Num(o.StillWait)} s"
        : o.StillOutBy is { } h ? $"out everywhere by height {Num(h)} (pressed at {Num(o.StillWait)} s)" : "-";

    /// <summary>
    /// How much a level's margin may stand above the level before's. A margin is the clearance of
    /// one tightest moment, measured on a grid of 1/32 unit the finger moves on: 0.05 is about
    /// one and a half of its steps, 3 pixels of the 960-pixel view and under a quarter of the
    /// avatar's radius, which no player can tell apart, so two levels of equal difficulty may
    /// land either way of each other; a level that is really easier than the one before is a
    /// tenth of a unit or more wider.
    /// </summary>
    public const float MarginRise = 0.05f;

    /// <summary>
    /// The level rules: every level can be finished, margins fall with the level number (none
    /// wider than the level before's by more than <see cref="MarginRise"/>), and a finger held
    /// still, pressed at any frame of the level's first seconds, climbs through no level.
    /// </summary>
    public static List<RuleResult> LevelRules(IReadOnlyList<Outcome> levels)
    {
        var rules = new List<RuleResult>();
        var failed = levels.Where(o => !o.Passed).Select(o => o.Title).ToList();
        rules.Add(new RuleResult("the bot finishes every level", failed.Count == 0,
            failed.Count == 0 ? $"all {levels.Count} pass" : "fails " + string.Join(", ", failed)));
        var rises = new List<string>();
        for (int i = 1; i < levels.Count; i++)
        {
            float before = levels[i - 1].Passed ? levels[i - 1].Margin : 0f, now = levels[i].Passed ? levels[i].Margin : 0f;
            if (now > before + MarginRise) rises.Add($"{levels[i].Title} {Num(now)} after {Num(before)}");
        }
        rules.Add(new RuleResult($"margins fall with the level, none above the level before's by more than {Num(MarginRise)}", rises.Count == 0,
            rises.Count == 0 ? $"from {Num(levels[0].Margin)} to {Num(levels[^1].Margin)}" : "wider: " + string.Join("; ", rises)));
        var still = levels.Where(o => o.StillWhere != null || o.StillOutBy == null)
            .Select(o => o.StillWhere != null ? $"{o.Title} (from {o.StillWhere}, pressed at {Num(o.StillWait)} s)" : $"{o.Title} (not surveyed)").ToList();
        rules.Add(new RuleResult($"a finger held still gets through no level, pressed at any moment of its first {Num(JobRunner.StillLatestPress)} s", still.Count == 0,
            still.Count == 0 ? $"out in all {levels.Count}" : string.Join("; ", still)));
        return rules;
    }

    public static string RuleLines(IEnumerable<RuleResult> rules)
    {
        var sb = new StringBuilder();
        foreach (var r in rules) sb.AppendLine($"{(r.Ok ? "ok  " : "FAIL")}  {r.Rule}: {r.Detail}");
        return sb.ToString();
    }

    /// <summary>"pass", the blocked height, or the problem, in a few words.</summary>
    public static string Result(Outcome o)
    {
        if (o.Passed && o.Strays != null) return "pass, but its obstacles leave their slot";
        if (o.Passed) return o.TouchesStars ? "pass (collects stars)" : "pass";
        if (o.BlockedHeight is { } h) return $"blocked at {Num(h)}" + (o.BlockedIn != null ? $" ({o.BlockedIn})" : "");
        return o.Problem ?? "fail";
    }

    private static string Percent(float share) => ((int)MathF.Round(share * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    internal static string Num(float v) => float.IsFinite(v) ? v.ToString("0.00", CultureInfo.InvariantCulture) : "-";
}
