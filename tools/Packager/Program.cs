/*
 * Runs one packaging job from the command line. The arguments become a PackageOptions, and from
 * that come the root, the Target, the version and the output folder; the root comes first because
 * the version and the default output folder depend on it. Publish or the --from folder then
 * supplies the program files that Layouts.Make wraps. Temporary files share one work folder that
 * is removed at the end. Exit code 2 means bad arguments, 1 a PackageException and 0 success.
 */
using System.Diagnostics;
using System.Xml.Linq;
using ZorblyTouch.Packager;

// tools/package linux|windows|macos [--from DIR] [--out DIR] [-p:NAME=VALUE ...]
//
// Publishes the game for the system with its publish profile (or takes a publish folder made
// before, --from) and wraps it as players install it. Prints what it made, with the sizes.
try
{
    var options = PackageOptions.Parse(args);
    if (options == null)
    {
        Console.Error.WriteLine(PackageOptions.Usage);
        return 2;
    }
    // The root is needed even with --from, because the version is read from the project file under
    // it.
    string root = options.Root ?? Repository.FindRoot();
    var target = Target.Named(options.System);
    string version = Repository.Version(root);
    string outDir = Path.GetFullPath(options.OutDir ?? Path.Combine(root, "dist"));
    Directory.CreateDirectory(outDir);

    // The process id keeps two runs with the same output folder out of each other's files.
    string work = Path.Combine(outDir, ".work-" + target.Rid + "-" + Environment.ProcessId);
    try
    {
        string publish = options.From ?? Publish(root, target, Path.Combine(work, "publish"), options.PublishProperties);
        var made = Layouts.Make(target, new Inputs(root, publish, version, DateTime.UtcNow), Path.Combine(work, "stage"), outDir);
        Console.WriteLine(made.Describe());
        return 0;
    }
    finally
    {
        // Runs after success and failure alike. DirectoryNotFoundException is an IOException, so a
        // work folder that was never created is fine, and a file still in use does not change the
        // exit code.
        try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
catch (PackageException e)
{
    Console.Error.WriteLine("package: " + e.Message);
    return 1;
}

static string Publish(string root, Target target, string dir, IReadOnlyList<string> properties)
{
    string project = Path.Combine(root, "src", "ZorblyTouch.Desktop", "ZorblyTouch.Desktop.csproj");
    // The dotnet command line sets DOTNET_HOST_PATH for its child processes, so a nested run uses
    // the same host; otherwise dotnet is looked up on the PATH.
    var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false };
    // MSBuild joins PublishDir directly to file names, hence the trailing separator. ArgumentList
    // does the quoting, so paths with spaces stay whole.
    foreach (var a in new[] { "publish", project, "-p:PublishProfile=" + target.Rid, "-p:PublishDir=" + dir + Path.DirectorySeparatorChar, "-nologo" })
        info.ArgumentList.Add(a);
    foreach (var p in properties) info.ArgumentList.Add(p);
    Console.WriteLine($"package: publishing {target.Rid} ({string.Join(" ", info.ArgumentList)})");
    using var process = Process.Start(info) ?? throw new PackageException("dotnet could not be started");
    process.WaitForExit();
    if (process.ExitCode != 0) throw new PackageException($"publishing {target.Rid} failed (exit code {process.ExitCode})");
    return dir;
}

namespace ZorblyTouch.Packager
{
    /// <summary>A failure the packager explains in one line.</summary>
    public sealed class PackageException(string message) : Exception(message);

    public sealed record PackageOptions(string System, string? From, string? OutDir, string? Root, IReadOnlyList<string> PublishProperties)
    {
        public const string Usage =
            "usage: tools/package linux|windows|macos [--from PUBLISH_DIR] [--out DIR] [-p:NAME=VALUE ...]\n" +
            "  linux    dist/zorbly-touch-VERSION-linux-x64.tar.gz (native program, menu entry, icons, install.sh)\n" +
            "  windows  dist/zorbly-touch-VERSION-windows-x64.zip\n" +
            "  macos    dist/zorbly-touch-VERSION-macos-arm64.zip (Zorbly Touch.app)\n" +
            "  --from   package a publish folder made before instead of publishing\n" +
            "  --out    where the package goes (default dist/ in the repository)\n" +
            "  -p:...   passed on to dotnet publish";

        /// <summary>
        /// Gives null for an argument it can't place, a second system name, an option without its
        /// value or no system at all, and the caller then prints Usage. For example, "linux --out
        /// x" gives System linux and OutDir as the full path of x, while "linux windows" gives
        /// null.
        /// </summary>
        public static PackageOptions? Parse(string[] args)
        {
            string? system = null, from = null, outDir = null, root = null;
            var properties = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                if (a is "--from" or "--out" or "--root")
                {
                    if (i + 1 >= args.Length) return null;
                    string value = Path.GetFullPath(args[++i]);
                    if (a == "--from") from = value;
                    else if (a == "--out") outDir = value;
                    else root = value;
                }
                else if (a.StartsWith("-p:", StringComparison.Ordinal) && a.Contains('=')) properties.Add(a);
                else if (system == null && Target.Names.Contains(a)) system = a;
                else return null;
            }
            return system == null ? null : new PackageOptions(system, from, outDir, root, properties);
        }
    }

    /// <summary>A system the game is packaged for.</summary>
    public sealed record Target(string Name, string Rid, string PackageName)
    {
        /// <summary>
        /// Parse accepts these names and Named must have an arm for each, or an accepted name ends
        /// in its exception.
        /// </summary>
        public static readonly string[] Names = { "linux", "windows", "macos" };

        public static Target Named(string name) => name switch
        {
            "linux" => new Target(name, "linux-x64", "linux-x64"),
            "windows" => new Target(name, "win-x64", "windows-x64"),
            "macos" => new Target(name, "osx-arm64", "macos-arm64"),
            _ => throw new PackageException($"no such system '{name}'"),
        };
    }

    public static class Repository
    {
        /// <summary>The repository holding the packager: the folder with ZorblyTouch.slnx, from here or from the program up.</summary>
        public static string FindRoot()
        {
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                    if (File.Exists(Path.Combine(dir.FullName, "ZorblyTouch.slnx"))) return dir.FullName;
            throw new PackageException("not inside the game's repository (no ZorblyTouch.slnx above here); use --root");
        }

        /// <summary>The game's version, as its project says.</summary>
        public static string Version(string root)
        {
            string project = Path.Combine(root, "src", "ZorblyTouch.Desktop", "ZorblyTouch.Desktop.csproj");
            var version = XDocument.Load(project).Descendants("Version").Select(v => v.Value.Trim()).FirstOrDefault(v => v.Length > 0);
            // System is spelled out because Version alone means this method here. TryParse takes
            // two to four numeric parts: 1.2 and 1.2.3 pass, while 1 and 1.2.3-beta are refused.
            if (version == null || !System.Version.TryParse(version, out _))
                throw new PackageException($"{project} has no <Version> of the form 1.2.3");
            return version;
        }
    }
}
