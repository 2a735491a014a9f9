using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ZorblyTouch.Desktop;
using ZorblyTouch.Desktop.Drawing;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using static Raylib_cs.Raylib;

/// <summary>
/// The interactive game's start against a bare Raylib-cs window of the same kind of build: the game
/// program started as a player starts it (no script, the machine's clock, a returning player's data
/// folder as the game leaves it: the gift not due, the window kept where it was), timed by the window
/// itself from the process's start to its first frame and to the first frame after which a tap on
/// the home screen starts a run (<c>ZORBLY_START_REPORT</c>), and a plain window showing one line of
/// text in the same font, timed from its process's start to its first frame. The starts alternate
/// on a display the benchmark keeps a connection to, as a desktop's programs do; the figures are
/// medians with the lowest and highest start, and the machine's load is noted.
///
/// Forms: the in-tree Release build (the game beside the benchmark, the bare window the benchmark
/// itself, both compiled ready to run), both published self-contained ahead of time as ready-to-run
/// code (--publish ready) or as native code (--publish native), or two programs published elsewhere
/// (--start-game PATH --start-bare PATH; the bare one prints {"firstFrameMs": N}).
/// </summary>
static class StartBench
{
    /// <summary>The bare window, in this process: what the in-tree form compares against.</summary>
    public static int BarePass()
    {
        var font = OpenBareWindow(out double ms);
        UnloadFont(font);
        CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"firstFrameMs\": {ms:0.0}}}"));
        return 0;
    }

    /// <summary>The bare program: a plain window, the game's font at its atlas size, one line drawn; the time from process start to that first frame.</summary>
    public static Raylib_cs.Font OpenBareWindow(out double startupMs)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(WindowHost.Width, WindowHost.Height, "bare");
        var shipped = FontLocator.Shipped(HostOptions.DefaultAssetsDir).Regular!;
        var font = File.Exists(shipped) ? LoadFontEx(shipped, FontFace.AtlasSize, null, 0) : GetFontDefault();
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        DrawTextEx(font, "TAP TO PLAY", new Vector2(150, 700), 36, 0, Raylib_cs.Color.White);
        EndDrawing();
        startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        return font;
    }

    /// <summary>The two programs of a form; <paramref name="Scratch"/> is the folder they were published into, removed after.</summary>
    public sealed record Programs(string Form, string[] Game, string[] Bare, string? Scratch = null);

    /// <summary>The median of a figure over the starts, and its lowest and highest.</summary>
    public readonly record struct Spread(double Median, double Low, double High);

    /// <summary><paramref name="Load"/>: the system's one-minute load average before and after the starts, where it tells one.</summary>
    public sealed record Figures(string Form, int Starts, Spread GameFirstFrame, Spread BareFirstFrame, Spread GameTapToPlay, (double before, double after)? Load);

    /// <summary>Removes the folder a form was published into, if it was.</summary>
    public static void Clean(Programs programs)
    {
        if (programs.Scratch == null) return;
        try { Directory.Delete(programs.Scratch, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The two programs of a form; null with a message on stderr when they cannot be had.</summary>
    public static Programs? Find(string? publish, string? game, string? bare)
    {
        if (game != null || bare != null)
        {
            if (game == null || bare == null || !File.Exists(game) || !File.Exists(bare))
            {
                Console.Error.WriteLine("--start-game and --start-bare name the two published programs, both");
                return null;
            }
            return new Programs("published", [Path.GetFullPath(game)], [Path.GetFullPath(bare)]);
        }
        if (publish == null)
        {
            string beside = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "ZorblyTouch.exe" : "ZorblyTouch");
            if (!File.Exists(beside)) { Console.Error.WriteLine($"the game is not beside the benchmark ({beside})"); return null; }
            return new Programs("in-tree", [beside], [.. Self(), "render", "--pass", "bare-start"]);
        }
        if (publish is not ("ready" or "native")) { Console.Error.WriteLine("--publish is ready or native"); return null; }
        return Publish(publish);
    }

    // This program as started (under the dotnet launcher or as its own file).
    private static string[] Self()
    {
        string me = Environment.GetCommandLineArgs()[0];
        return Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" ? [Environment.ProcessPath!, me] : [Environment.ProcessPath!];
    }

    // Both sides published the same way into a folder of their own: self-contained for this
    // machine, as one file, ready-to-run code or native code.
    private static Programs? Publish(string form)
    {
        string root = Path.GetFullPath(Path.Combine(Bench.AssetsDir(), ".."));
        if (!File.Exists(Path.Combine(root, "ZorblyTouch.slnx"))) root = FindRoot() ?? root;
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        string folder = Path.Combine(Path.GetTempPath(), $"zorbly-bench-start-{form}-{Environment.ProcessId}");
        // The bare window has a project of its own where there is one; else this benchmark is it.
        string bareProject = Path.Combine(root, "bench", "BareWindow", "BareWindow.csproj");
        bool bareOwn = File.Exists(bareProject);
        if (!bareOwn && form == "native")
        {
            Console.Error.WriteLine("--publish native needs bench/BareWindow (a bare window that can be compiled to native code)");
            return null;
        }
        string[] settings = form == "native"
            ? ["-p:PublishAot=true"]
            : ["-p:PublishReadyToRun=true", "-p:PublishSingleFile=true", "-p:IncludeNativeLibrariesForSelfExtract=true"];
        string? game = PublishOne(Path.Combine(root, "src", "ZorblyTouch.Desktop", "ZorblyTouch.Desktop.csproj"), Path.Combine(folder, "game"), rid, settings, "ZorblyTouch");
        string? bare = bareOwn
            ? PublishOne(bareProject, Path.Combine(folder, "bare"), rid, settings, "BareWindow")
            : PublishOne(Path.Combine(root, "bench", "ZorblyTouch.Bench", "ZorblyTouch.Bench.csproj"), Path.Combine(folder, "bare"), rid, settings, "ZorblyTouch.Bench");
        if (game == null || bare == null) return null;
        // The bare window draws its line in the game's own font, as the game does.
        string font = FontLocator.Shipped(HostOptions.AssetsFor(Path.GetDirectoryName(game)!)).Regular!;
        string[] bareProgram = !bareOwn ? [bare, "render", "--pass", "bare-start"] : File.Exists(font) ? [bare, "--font", font] : [bare];
        return new Programs(form == "native" ? "native" : "ready-to-run", [game], bareProgram, folder);
    }

    private static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ZorblyTouch.slnx"))) return d.FullName;
        return null;
    }

    private static string? PublishOne(string project, string output, string rid, string[] settings, string name)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "--self-contained", "-o", output, "-nologo" }) psi.ArgumentList.Add(a);
        foreach (var s in settings) psi.ArgumentList.Add(s);
        Console.Error.WriteLine($"publishing {Path.GetFileName(project)} ({string.Join(' ', settings)}) to {output}");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        string program = Path.Combine(output, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (p.ExitCode == 0 && File.Exists(program)) return program;
        Console.Error.WriteLine($"publishing {Path.GetFileName(project)} failed (exit {p.ExitCode}):");
        foreach (var line in (stdout.Result + stderr.Result).Split('\n'))
            if (line.Contains("error", StringComparison.OrdinalIgnoreCase)) Console.Error.WriteLine("  " + line.Trim());
        return null;
    }

    /// <summary>Starts each side <paramref name="starts"/> times, alternating; null when a start failed.</summary>
    public static Figures? Measure(Programs programs, int starts)
    {
        IntPtr display = HoldDisplay();
        try { return MeasureOn(programs, starts); }
        finally { if (display != IntPtr.Zero) ZorblyTouch.Desktop.Platform.X11.XCloseDisplay(display); }
    }

    // A desktop's own programs stay connected to its display; so does the benchmark while it
    // measures. A virtual display with no other client starts itself afresh each time its last
    // client leaves, and would hold up whichever program starts next: a player's desktop does not.
    private static IntPtr HoldDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return IntPtr.Zero;
        try { return ZorblyTouch.Desktop.Platform.X11.XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return IntPtr.Zero; }
    }

    private static Figures? MeasureOn(Programs programs, int starts)
    {
        var loadBefore = LoadAverage();
        var game = new List<double>();
        var tap = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < starts; i++)
        {
            var order = i % 2 == 0 ? new[] { true, false } : new[] { false, true };
            foreach (bool isGame in order)
            {
                if (isGame)
                {
                    if (StartGame(programs.Game) is not { } g) return null;
                    game.Add(g.firstFrame);
                    tap.Add(g.tapToPlay);
                }
                else
                {
                    if (StartBare(programs.Bare) is not { } b) return null;
                    bare.Add(b);
                }
            }
        }
        var loadAfter = LoadAverage();
        return new Figures(programs.Form, starts, SpreadOf(game), SpreadOf(bare), SpreadOf(tap),
            loadBefore is { } before && loadAfter is { } after ? (before, after) : null);
    }

    // The one-minute load average, where the system tells it (Linux); null elsewhere.
    private static double? LoadAverage()
    {
        try
        {
            string text = File.ReadAllText("/proc/loadavg");
            int end = text.IndexOf(' ');
            return double.TryParse(end > 0 ? text[..end] : text, NumberStyles.Float, CultureInfo.InvariantCulture, out double load) ? load : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static (double firstFrame, double tapToPlay)? StartGame(string[] program)
    {
        string data = Path.Combine(Path.GetTempPath(), "zorbly-bench-start-data-" + Environment.ProcessId);
        string report = data + ".json";
        try
        {
            ReturningPlayer(data);
            File.Delete(report);
            var psi = Start(program);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            psi.Environment[StartReport.Variable] = report;
            if (!Run(psi, "the game", out _)) return null;
            if (!File.Exists(report)) { Console.Error.WriteLine("the game wrote no start report"); return null; }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            return (doc.RootElement.GetProperty("firstFrameMs").GetDouble(), doc.RootElement.GetProperty("tapToPlayMs").GetDouble());
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            try { File.Delete(report); } catch (IOException) { }
        }
    }

    private static double? StartBare(string[] program)
    {
        if (!Run(Start(program), "the bare window", out string stdout)) return null;
        int at = stdout.IndexOf('{');
        if (at < 0) { Console.Error.WriteLine("the bare window printed no figure"); return null; }
        using var doc = JsonDocument.Parse(stdout[at..]);
        return doc.RootElement.GetProperty("firstFrameMs").GetDouble();
    }

    private static ProcessStartInfo Start(string[] program)
    {
        var psi = new ProcessStartInfo(program[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in program.AsSpan(1)) psi.ArgumentList.Add(a);
        return psi;
    }

    private static bool Run(ProcessStartInfo psi, string what, out string stdout)
    {
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"{what} did not finish starting within a minute");
            stdout = "";
            return false;
        }
        stdout = output.Result;
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"{what} failed (exit {p.ExitCode}); is DISPLAY set to a running X server?\n{errors.Result}");
        return false;
    }

    // A player back for another go, with the data folder the game left: launched before, the
    // timers in the game's own stored form (the extra gift an hour away, the daily timer mid-day), so
    // the home screen opens with no panel over it and takes a tap from 0.7 s on; and the window kept
    // at the usual size, so it opens where it was left, as it does after any launch.
    private static void ReturningPlayer(string data)
    {
        try { Directory.Delete(data, true); } catch (DirectoryNotFoundException) { }
        Directory.CreateDirectory(data);
        var now = DateTime.Now;
        static string Moment(DateTime t) => StoredDateTime.ToText(t);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{ \"version\": 1, \"ints\": { \"isgameloadedfirst\": 1, \"ExtraGift\": 0, \"IncreseTimerValue\": 60, \"DayEnd\": 0 }, \"texts\": { \"quitFlag\": \"true\", " +
            $"\"nextEnergyTime\": \"{Moment(now.AddHours(1))}\", \"LastAddedTime\": \"{Moment(now.AddMinutes(-1))}\", " +
            $"\"nextDayTime\": \"{Moment(now.AddHours(12).AddMinutes(30).AddSeconds(30))}\", \"LastDayTime\": \"{Moment(now.AddHours(-11))}\" }} }}");
        File.WriteAllText(Path.Combine(data, WindowMemory.FileName),
            $"{{ \"version\": 1, \"x\": 40, \"y\": 32, \"width\": {WindowHost.Width}, \"height\": {WindowHost.Height}, \"fullscreen\": false }}\n");
    }

    private static Spread SpreadOf(List<double> values)
    {
        var s = values.Order().ToArray();
        if (s.Length == 0) return default;
        double median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        return new Spread(median, s[0], s[^1]);
    }

    /// <summary>The figures as part of the benchmark's JSON.</summary>
    public static void Write(Utf8JsonWriter w, Figures f)
    {
        w.WriteStartObject("interactiveStartup");
        w.WriteString("form", f.Form);
        w.WriteNumber("starts", f.Starts);
        w.WriteNumber("gameFirstFrameMs", Math.Round(f.GameFirstFrame.Median));
        w.WriteNumber("bareFirstFrameMs", Math.Round(f.BareFirstFrame.Median));
        w.WriteNumber("firstFrameRatio", Math.Round(f.GameFirstFrame.Median / f.BareFirstFrame.Median, 3));
        // The home screen takes taps 0.7 s of game time after its first frame, by design.
        w.WriteNumber("gameTapToPlayMs", Math.Round(f.GameTapToPlay.Median));
        Range(w, "gameFirstFrameRangeMs", f.GameFirstFrame);
        Range(w, "bareFirstFrameRangeMs", f.BareFirstFrame);
        Range(w, "gameTapToPlayRangeMs", f.GameTapToPlay);
        if (f.Load is var (before, after))
        {
            w.WriteStartArray("loadAverage");
            w.WriteNumberValue(before);
            w.WriteNumberValue(after);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void Range(Utf8JsonWriter w, string name, Spread s)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(s.Low));
        w.WriteNumberValue(Math.Round(s.High));
        w.WriteEndArray();
    }
}
