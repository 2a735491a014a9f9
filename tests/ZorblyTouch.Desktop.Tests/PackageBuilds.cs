using System.Diagnostics;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// The players' packages, each made once per test run by tools/package (the Linux one with its
/// native program) and shared by the tests that look at them. Made on first use: a test run that
/// needs none of them pays for none.
/// </summary>
public sealed class PackageBuilds : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "zorbly-packages-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<string> _linux, _windows, _macos, _linuxUnpacked;

    public PackageBuilds()
    {
        Root = FindRoot();
        _linux = new(() => Make("linux"));
        // Windows and macOS are checked for their layout only: trimmed single files, not compiled
        // ahead (ready to run), which would only cost time here.
        _windows = new(() => Make("windows", "-p:PublishReadyToRun=false"));
        _macos = new(() => Make("macos", "-p:PublishReadyToRun=false"));
        _linuxUnpacked = new(() =>
        {
            string to = Path.Combine(_work, "linux-unpacked");
            Directory.CreateDirectory(to);
            var (code, output) = Shell.Run("tar", ["-xzf", Linux, "-C", to]);
            Assert.True(code == 0, "the Linux package could not be unpacked:\n" + output);
            return Directory.GetDirectories(to).Single();
        });
    }

    /// <summary>The repository the tests run in.</summary>
    public string Root { get; }

    public string Linux => _linux.Value;
    public string Windows => _windows.Value;
    public string MacOs => _macos.Value;

    /// <summary>The Linux package unpacked (its top folder), shared: tests copy what they change.</summary>
    public string LinuxUnpacked => _linuxUnpacked.Value;

    /// <summary>A fresh folder for one test, removed with the rest.</summary>
    public string Scratch(string name)
    {
        string dir = Path.Combine(_work, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private string Make(string system, params string[] properties)
    {
        string outDir = Path.Combine(_work, "dist-" + system);
        string[] args = [Path.Combine(Root, "tools", "package"), system, "--out", outDir, .. properties];
        var (code, output) = Shell.Run("sh", args, timeout: TimeSpan.FromMinutes(10));
        Assert.True(code == 0, $"tools/package {system} failed:\n{output}");
        return Directory.GetFiles(outDir).Single(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal));
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZorblyTouch.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above the tests");
    }

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs a program to its end and hands back its exit code with everything it printed.</summary>
internal static class Shell
{
    /// <param name="environment">The whole environment when given (nothing of the tests' own is passed on).</param>
    public static (int code, string output) Run(string file, IEnumerable<string> args, IDictionary<string, string>? environment = null,
                                                TimeSpan? timeout = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
        {
            info.Environment.Clear();
            foreach (var (k, v) in environment) info.Environment[k] = v;
        }
        else if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { } host)
        {
            // The scripts call dotnet by name: the one running the tests.
            info.Environment["PATH"] = Path.GetDirectoryName(host) + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        }
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A limit against a hung program, not a measure of anything.
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "did not end in time\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Whether a tool is on the path; where it is not, checks that need it are required only on CI.</summary>
    public static bool Has(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    public static bool OnCi => Environment.GetEnvironmentVariable("CI") == "true";
}
