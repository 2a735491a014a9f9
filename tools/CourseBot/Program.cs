/*
 * Checks the command line, runs the jobs it asks for and turns the verdict into an exit code. Main
 * hands the arguments and the console's writers to Run, which rejects a bad command line before
 * any job starts. Run then gives a full assets path to Levels or Endless. Both build their jobs
 * through Report, play them on WorkerPool, print tables and rule lines, and save scripts when a
 * folder was named. They return true only if all rules hold.
 */
using System.Globalization;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.CourseBot;

/// <summary>
/// Proves the courses can be passed: <c>levels</c> plays the twenty levels, <c>endless</c> surveys
/// every endless pattern and plays endless runs past 1000. Prints a table and exits 1 when a rule
/// fails, 2 for a bad command line.
/// </summary>
public static class Program
{
    public const int LevelCount = ObstacleController.LevelCount;

    public const string Usage =
        "usage: CourseBot levels [--save-scripts DIR] [--assets DIR]\n" +
        "       CourseBot endless --seeds N [--save-scripts DIR] [--assets DIR]\n";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is not ("levels" or "endless"))
        {
            stderr.Write(Usage);
            return ExitCodes.Usage;
        }
        string? saveDir = null, assets = null;
        int seeds = -1;
        for (int i = 1; i < args.Length; i++)
        {
            // Consumes the next argument by moving the loop's own i, so the loop's i++ then lands
            // on the following option: in "levels --assets x", i goes from 1 to 2 here and the
            // loop ends at 3. Gives null when nothing follows.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--save-scripts": saveDir = Value(); if (saveDir == null) return Bad("--save-scripts needs a folder"); break;
                case "--assets": assets = Value(); if (assets == null) return Bad("--assets needs a folder"); break;
                // The guard sends --seeds after "levels" to the default case, which reports it as
                // unknown.
                case "--seeds" when args[0] == "endless":
                    // NumberStyles.None accepts digits only, so "-5", "+5" and a missing value all
                    // fail to parse; 0 parses and is caught by the second test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out seeds) || seeds < 1)
                        return Bad("--seeds needs a whole number above 0");
                    break;
                default: return Bad($"unknown option '{args[i]}'");
            }
        }
        if (args[0] == "endless" && seeds < 1) return Bad("endless needs --seeds N");
        assets ??= FindAssets();
        if (assets == null || !Directory.Exists(assets)) return Bad("no assets folder found (use --assets DIR)");
        assets = Path.GetFullPath(assets);

        bool ok = args[0] == "levels" ? Levels(assets, saveDir, stdout) : Endless(assets, seeds, saveDir, stdout);
        return ok ? ExitCodes.Ok : ExitCodes.Failure;

        int Bad(string why)
        {
            stderr.WriteLine("CourseBot: " + why);
            stderr.Write(Usage);
            return ExitCodes.Usage;
        }
    }

    private static bool Levels(string assets, string? saveDir, TextWriter stdout)
    {
        // The saving loop below takes index n - 1 as level n, so results must come back in job
        // order.
        var levels = WorkerPool.Run(Report.LevelJobs(assets, LevelCount, saveDir != null));
        var rules = Report.LevelRules(levels);
        stdout.Write(Report.LevelTable(levels));
        stdout.WriteLine();
        stdout.Write(Report.RuleLines(rules));
        if (saveDir != null)
            for (int n = 1; n <= levels.Length; n++)
                if (levels[n - 1].Script is { } script) SaveLevel(saveDir, n, script);
        return rules.All(r => r.Ok);
    }

    private static bool Endless(string assets, int seeds, string? saveDir, TextWriter stdout)
    {
        var all = WorkerPool.Run(Report.EndlessJobs(assets, seeds, saveDir != null));
        // Patterns and runs share one pool and are told apart by title alone, so a pattern's title
        // must not begin with "seed ". Where keeps the order, which matters because
        // Report.EndlessRules tells easy patterns from hard ones by index.
        var patterns = all.Where(o => o.Title.StartsWith("seed ", StringComparison.Ordinal) == false).ToList();
        var runs = all.Where(o => o.Title.StartsWith("seed ", StringComparison.Ordinal)).ToList();
        var rules = Report.EndlessRules(patterns, runs);
        stdout.Write(Report.PatternTable(patterns));
        stdout.WriteLine();
        stdout.Write(Report.SeedTable(runs));
        stdout.WriteLine();
        stdout.Write(Report.RuleLines(rules));
        if (saveDir != null)
        {
            Directory.CreateDirectory(saveDir);
            // The file number is the run's position plus one, which equals its seed because jobs
            // are queued from seed 1 upward. A run without a script leaves a gap in the numbers.
            for (int s = 0; s < runs.Count; s++)
                if (runs[s].Script is { } script)
                    File.WriteAllText(Path.Combine(saveDir, $"endless-seed-{s + 1}.txt"), script);
        }
        return rules.All(r => r.Ok);
    }

    /// <summary>
    /// Writes level-N.txt and, beside it, a data folder level-N-store whose store holds the level
    /// as chosen and as the newest unlocked one, for <c>--data-dir</c>: its finish unlocks the next.
    /// </summary>
    public static void SaveLevel(string dir, int level, string script)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, $"level-{level}.txt"), script);
        string store = Path.Combine(dir, $"level-{level}-store");
        Directory.CreateDirectory(store);
        using var log = new Log();
        var prefs = new PreferenceStore(Path.Combine(store, DataPaths.PrefsFileName), log);
        // Marked as launched before, as the game leaves a store, so nothing at the start resets it.
        prefs.SetInt(ResourceManager.IsGameLoadedFirst, 1);
        prefs.SetInt(ResourceManager.SelectLevel, level);
        prefs.SetInt(ResourceManager.TotalUnlockLevel, level);
        prefs.SetInt(ResourceManager.Level, level);
        prefs.Flush();
    }

    /// <summary>
    /// Climbs from the current directory to the root, then from the program's own folder, and stops
    /// at the first folder holding the solution file. The assets folder beside it may not exist;
    /// Run checks that.
    /// </summary>
    private static string? FindAssets()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "ZorblyTouch.slnx"))) return Path.Combine(d.FullName, "assets");
        return null;
    }
}
