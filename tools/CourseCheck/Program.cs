/*
 * Takes the assets folder from the single argument or from an upward search, has CourseChecker
 * check it, and turns the report into console lines and an exit code: 0 without problems, 1 with
 * some, 2 when no check was run.
 */
namespace ZorblyTouch.CourseCheck;

/// <summary>Prints every problem of the course templates and exits non-zero when there is one.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The "or" joins two patterns, not two conditions, so args[0] is read only when there is
        // exactly one argument.
        if (args.Length > 1 || (args.Length == 1 && args[0] is "-h" or "--help"))
        {
            Console.Error.WriteLine("usage: CourseCheck [ASSETS_DIR]   (default: the repository's assets/)");
            return 2;
        }
        string? assets = args.Length == 1 ? args[0] : FindAssets();
        // FindAssets tests for the solution file, not for the folder it returns, so its result
        // needs this check as much as a typed path.
        if (assets == null || !Directory.Exists(assets))
        {
            Console.Error.WriteLine("CourseCheck: no assets folder " + (assets == null ? "found above " + AppContext.BaseDirectory : "at " + assets));
            return 2;
        }
        var report = CourseChecker.CheckAssets(assets);
        foreach (var p in report.Problems) Console.WriteLine(p);
        Console.WriteLine(report.Problems.Count == 0
            ? $"CourseCheck: {report.TemplatesChecked} templates, no problems"
            : $"CourseCheck: {report.TemplatesChecked} templates, {report.Problems.Count} problems");
        return report.Problems.Count == 0 ? 0 : 1;
    }

    private static string? FindAssets()
    {
        // The working directory's ancestors are tried before the program's own; started in
        // /r/tools/x with the solution file in /r, the walk gives /r/assets.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "ZorblyTouch.slnx"))) return Path.Combine(d.FullName, "assets");
        return null;
    }
}
