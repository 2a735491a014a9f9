/*
 * Publishes the game with its Linux profile into a scratch folder, then plays a script with the
 * result to show that it stands alone. FindProject locates the project, and Run starts both the
 * publish and the published program. Sharing the window collection keeps this test from running in
 * parallel with the other classes in it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>The game as players install it: one self-contained program built from the Linux publish profile.</summary>
[Collection(WindowCollection.Name)]
public class PublishTests
{
    [Fact]
    public async Task The_linux_build_is_one_program_that_plays_a_script_without_dotnet()
    {
        // The build has to be run here, so on another system or processor the test returns early
        // and counts as passed.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) return;
        string project = FindProject();
        string work = Path.Combine(Path.GetTempPath(), "zorbly-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            string output = Path.Combine(work, "out");
            var (code, text) = await Run("dotnet", null, "publish", project, "-p:PublishProfile=linux-x64", $"-p:PublishDir={output}/", "-nologo");
            Assert.True(code == 0, "publish failed:\n" + text);

            string program = Path.Combine(output, "ZorblyTouch");
            Assert.True(File.Exists(program), "no single program in the publish folder");
            // Everything but the assets and debug symbols is inside the one file.
            var loose = Directory.GetFiles(output).Select(Path.GetFileName).Where(f => f != "ZorblyTouch" && !f!.EndsWith(".pdb")).ToList();
            // GetFiles does not look into subfolders, so the assets folder is not counted as loose
            // files.
            Assert.True(loose.Count == 0, "files beside the program: " + string.Join(", ", loose));
            Assert.True(File.Exists(Path.Combine(output, "assets", "game-config.json")), "the assets are not beside the program");

            string dump = Path.Combine(work, "state.json");
            string script = Path.Combine(work, "script.txt");
            File.WriteAllText(script, $"scene PlayScene\ndown 270 700\nwait 1\nup\nwait 2\ndump {dump}\n");
            // No .NET on the path: the program brings its own runtime.
            (code, text) = await Run(program, "/usr/bin:/bin", "--headless", "--script", script, "--data-dir", Path.Combine(work, "data"), "--seed", "4");
            Assert.True(code == 0, "the published program failed:\n" + text);
            // The script begins in PlayScene and never names another scene, so HomeScene shows
            // that the run ended and the game went back by itself.
            Assert.Contains("\"scene\": \"HomeScene\"", File.ReadAllText(dump));
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the exit code with stdout followed by stderr, or -1 after five minutes. A null path
    /// leaves the environment alone, which the publish needs to find its tools.
    /// </summary>
    private static async Task<(int code, string output)> Run(string file, string? path, params string[] args)
    {
        // The dotnet command sets DOTNET_HOST_PATH to its own program, so the publish uses the
        // same one as the tests where it is set.
        var info = new ProcessStartInfo(file == "dotnet" ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (path != null)
        {
            info.Environment["PATH"] = path;
            // DOTNET_ROOT could still lead the program to an installed runtime and hide that it
            // lacks its own.
            info.Environment.Remove("DOTNET_ROOT");
        }
        using var p = Process.Start(info)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            // A publish starts processes of its own, so the whole tree is ended.
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, await stdout + await stderr);
    }

    private static string FindProject()
    {
        // Climbs from the test binaries towards the root, where Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "ZorblyTouch.Desktop", "ZorblyTouch.Desktop.csproj");
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("the game's project is not above the tests");
    }
}
