using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>Starts the real program in a window on a virtual X display and checks its screenshot.</summary>
[Collection(WindowCollection.Name)]
public class WindowShotTests
{
    private readonly ITestOutputHelper _output;

    public WindowShotTests(ITestOutputHelper output) { _output = output; }

    [WindowFact]
    public void Scripted_window_writes_a_screenshot_of_the_window()
    {
        if (Xvfb(_output) is not { } xvfb) return;

        string work = Path.Combine(Path.GetTempPath(), "zorbly-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        using var display = XDisplay.Start(xvfb);
        try
        {
            string shot = Path.Combine(work, "shot.png");
            string script = Path.Combine(work, "script.txt");
            // The game as it opens: the home screen.
            File.WriteAllText(script, $"wait 1\nshot {shot}\n");

            var (code, stdout, stderr) = RunProgram(display.Name, "--script", script, "--data-dir", Path.Combine(work, "data"), "--seed", "1");
            Assert.True(code == 0, $"exit {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
            Assert.True(File.Exists(shot), "no screenshot was written");

            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 1, "the screenshot is a single colour");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void The_same_script_and_seed_give_the_same_game_in_both_hosts()
    {
        if (Xvfb(_output) is not { } xvfb) return;

        string work = Path.Combine(Path.GetTempPath(), "zorbly-hosts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        using var display = XDisplay.Start(xvfb);
        try
        {
            string Run(string host, params string[] extra)
            {
                string dump = Path.Combine(work, host + ".json");
                string script = Path.Combine(work, host + ".txt");
                // A climb with moves, a lift, the home screen, a tap and the next run: sounds, scenes,
                // the course's random patterns and the stored scores all come into it.
                File.WriteAllText(script, string.Join('\n', "scene PlayScene", "down 270 700", "wait 1.5", "move 220 650",
                    "wait 1", "up", "wait 1.5", "tap 270 600", "wait 2", $"dump {dump}", ""));
                var args = new List<string> { "--script", script, "--data-dir", Path.Combine(work, host), "--seed", "42",
                    "--clock", "2026-03-01T09:30:00", "--offline" };
                args.AddRange(extra);
                var (code, stdout, stderr) = RunProgram(display.Name, args.ToArray());
                Assert.True(code == 0, $"{host}: exit {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
                return dump;
            }

            var headless = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Run("headless", "--headless")))!.AsObject();
            // Drawing 8 frames a second, the window still plays 40 steps a second of the same game.
            var window = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Run("window", "--max-fps", "8")))!.AsObject();
            // The log names the host's own devices (font, sound); everything the game did must match.
            foreach (var key in new[] { "scene", "frame", "time", "clock", "scenes", "prefs", "sounds", "device", "objects" })
                Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(headless[key], window[key]), $"'{key}' differs between the hosts");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [WindowInlineData("low")]
    [WindowInlineData("high")]
    public void A_share_in_the_window_writes_an_RGB_picture_of_the_whole_window_to_the_cache(string quality)
    {
        if (Xvfb(_output) is not { } xvfb) return;
        string work = Path.Combine(Path.GetTempPath(), "zorbly-share-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        using var display = XDisplay.Start(xvfb);
        try
        {
            string script = Path.Combine(work, "script.txt");
            // A first launch opens the extra gift panel: it is closed first.
            File.WriteAllText(script, "wait 1\nclick extraGiftPanel/0/3\nwait 0.2\nclick shareButton\nwait 1.2\n");
            string data = Path.Combine(work, "data");
            var (code, stdout, stderr) = RunProgram(display.Name, "--script", script, "--data-dir", data, "--quality", quality);
            Assert.True(code == 0, $"exit {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");

            string file = Path.Combine(data, "cache", "sharedimg.png");
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(2, bytes[25]);   // RGB, no alpha
            var png = Png.Read(file);
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 16, "the shared picture is nearly one colour");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void Drawn_at_the_window_resolution_shapes_have_edges_as_soft_as_supersampled()
    {
        if (Xvfb(_output) is not { } xvfb) return;
        string work = Path.Combine(Path.GetTempPath(), "zorbly-edges-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        using var display = XDisplay.Start(xvfb);
        try
        {
            // The first launch's home screen: discs, rings, glows, rounded boxes, stars and text.
            var hard = new Dictionary<string, double>();
            foreach (var quality in new[] { "low", "high" })
            {
                string shot = Path.Combine(work, quality + ".png");
                string script = Path.Combine(work, quality + ".txt");
                File.WriteAllText(script, $"wait 2\nshot {shot}\n");
                var (code, stdout, stderr) = RunProgram(display.Name, "--script", script, "--data-dir", Path.Combine(work, "data-" + quality),
                    "--quality", quality, "--seed", "1", "--clock", "2026-12-22T12:00:00");
                Assert.True(code == 0, $"exit {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
                hard[quality] = HardEdgeShare(Png.Read(shot));
                _output.WriteLine($"{quality}: {hard[quality]:P1} of strong edges without a pixel between");
            }
            // An edge drawn without smoothing jumps from one side's colour to the other's in one
            // pixel; a smoothed one has a pixel part way between. Measured here: about 6 % at the
            // window's resolution, none supersampled, 21 % with the shapes' soft edges taken away.
            foreach (var (quality, share) in hard)
                Assert.True(share < 0.12, $"{quality}: {share:P1} of the strong edges are hard");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Of the places where brightness changes strongly across three pixels in a row, the share
    /// whose middle pixel has one side's brightness (a hard, unsmoothed edge).
    /// </summary>
    private static double HardEdgeShare(Png png)
    {
        int hard = 0, all = 0;
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x + 2 < png.Width; x++)
            {
                int a = Luma(png.Pixel(x, y)), b = Luma(png.Pixel(x + 1, y)), c = Luma(png.Pixel(x + 2, y));
                int contrast = Math.Abs(a - c);
                if (contrast < 120) continue;
                int lo = Math.Min(a, c), hi = Math.Max(a, c);
                all++;
                if (b <= lo + 3 || b >= hi - 3) hard++;
            }
        }
        Assert.True(all > 200, $"only {all} strong edges: the picture is nearly empty");
        return hard / (double)all;
    }

    private static int Luma(uint rgb) => (int)(((rgb >> 16) & 255) * 299 + ((rgb >> 8) & 255) * 587 + (rgb & 255) * 114) / 1000;

    internal static (int code, string stdout, string stderr) RunProgram(string display, params string[] args)
    {
        using var p = StartProgram(display, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish its script");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program built next to the tests on <paramref name="display"/>, its output captured.</summary>
    internal static Process StartProgram(string display, params string[] args)
    {
        var info = ProgramStart(args);
        info.Environment["DISPLAY"] = display;
        return Process.Start(info)!;
    }

    /// <summary>How to start the program built next to the tests with <paramref name="args"/>, its output captured.</summary>
    internal static ProcessStartInfo ProgramStart(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ZorblyTouch.dll");
        Assert.True(File.Exists(dll), $"the program is not next to the tests: {dll}");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// The virtual display's server, or null where these tests cannot run: not Linux, or Xvfb not
    /// installed (said in the test's output; on CI that fails the test instead).
    /// </summary>
    internal static string? Xvfb(ITestOutputHelper output)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb != null) return xvfb;
        if (OnCi) Assert.Fail(NoXvfb);
        output.WriteLine("skipped: " + NoXvfb);
        return null;
    }

    private const string NoXvfb = "Xvfb is not installed (apt-get install -y xvfb); the window test cannot run";

    // CI must have its display: there a missing one is a failure, never a skip.
    private static bool OnCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>Why the window tests are skipped on this machine; null where they run (always on CI).</summary>
    internal static string? WhyNoWindow()
    {
        if (OnCi) return null;
        if (!OperatingSystem.IsLinux()) return "the window tests run on Linux only (on a virtual X display)";
        return FindOnPath("Xvfb") == null ? NoXvfb : null;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>An Xvfb server on a display number nobody uses; stopped on dispose.</summary>
    internal sealed class XDisplay : IDisposable
    {
        private readonly Process _process;

        private XDisplay(Process process, string name)
        {
            _process = process;
            Name = name;
        }

        public string Name { get; }

        public static XDisplay Start(string xvfb, string screen = "1280x1024x24")
        {
            // The server picks a free display number itself and writes it once it is ready: tests
            // starting servers side by side can never end up sharing one (and one test stopping
            // the server under another's connection, which ends the whole test process).
            var info = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n) && !p.HasExited)
                return new XDisplay(p, $":{n}");
            new XDisplay(p, "").Dispose();
            throw new InvalidOperationException("Xvfb did not start a display");
        }

        private const int SigTerm = 15;

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        public void Dispose()
        {
            try
            {
                // SIGTERM lets the server remove its lock file and socket; a killed one leaves them behind.
                if (!_process.HasExited && (kill(_process.Id, SigTerm) != 0 || !_process.WaitForExit(5000)))
                {
                    _process.Kill();
                    _process.WaitForExit(5000);
                }
            }
            finally
            {
                _process.Dispose();
            }
        }
    }
}
