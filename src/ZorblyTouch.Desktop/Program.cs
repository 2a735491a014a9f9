using ZorblyTouch.Desktop.Platform;
using ZorblyTouch.Desktop.Services;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("ZorblyTouch.Desktop.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("ZorblyTouch.Bench")]

namespace ZorblyTouch.Desktop;

/// <summary>The program: reads the options, starts the engine with the game, and runs a host.</summary>
public static class Program
{
    /// <summary>The process entry.</summary>
    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) WindowsConsole.UseParentConsole();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// Runs the program and returns its exit code: 0 done, 1 could not start or crashed (stack
    /// trace on <paramref name="stderr"/>), 2 bad option or bad script line.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        HostOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"ZorblyTouch: {e.Message}");
            stderr.WriteLine("Run with --help to see the options.");
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            stdout.Write(CommandLine.Usage);
            return ExitCodes.Ok;
        }

        Script? script = null;
        if (options.ScriptPath != null)
        {
            try
            {
                script = Script.Load(options.ScriptPath);
            }
            catch (ScriptException e)
            {
                stderr.WriteLine($"ZorblyTouch: {options.ScriptPath}: {e.Message}");
                return ExitCodes.Usage;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"ZorblyTouch: cannot read the script '{options.ScriptPath}': {e.Message}");
                return ExitCodes.Usage;
            }
        }
        else if (options.Headless)
        {
            stderr.WriteLine("ZorblyTouch: --headless needs a script (--script FILE)");
            return ExitCodes.Usage;
        }
        Replay? replay = null;
        if (options.ReplayPath != null)
        {
            replay = ReadReplay(options.ReplayPath, stderr);
            if (replay == null) return ExitCodes.Usage;
            if (script?.StartScene != null)
            {
                stderr.WriteLine($"ZorblyTouch: {options.ScriptPath}: with --replay the script starts in the replay's own scene; leave out its 'scene' line");
                return ExitCodes.Usage;
            }
        }
        if (options.FontPath != null)
        {
            var fontOutcome = SideFile.Open(options.FontPath, out var font, out string fontProblem);
            font?.Dispose();
            if (fontOutcome != SideFileOutcome.Read)
            {
                stderr.WriteLine(fontOutcome == SideFileOutcome.Missing
                    ? $"ZorblyTouch: the font file '{options.FontPath}' does not exist"
                    : $"ZorblyTouch: the font file '{options.FontPath}' cannot be used: {SideFile.Reason(fontOutcome, fontProblem)}");
                return ExitCodes.Usage;
            }
        }
        if (!Directory.Exists(options.AssetsDir))
        {
            stderr.WriteLine($"ZorblyTouch: the assets folder '{Path.GetFullPath(options.AssetsDir)}' does not exist (use --assets DIR)");
            return ExitCodes.Failure;
        }
        // A folder asked for by name that cannot hold the saves is a mistake to say at once: playing
        // on would throw away everything the run earns.
        if (options.DataDir != null && DataPaths.Prepare(options.DataDir) is { } unusable)
        {
            stderr.WriteLine($"ZorblyTouch: --data-dir '{options.DataDir}' cannot be used: {unusable}");
            return ExitCodes.Usage;
        }

        // One copy of the game per data folder: a second would save its own progress over the first's.
        string dataDir = Path.GetFullPath(DataPaths.ResolveDataDir(options.DataDir));
        if (!DataFolderLock.TryTake(dataDir, out var folderLock))
        {
            if (options.Headless || script != null)
            {
                stderr.WriteLine($"ZorblyTouch: the data folder '{dataDir}' is in use by another copy of the game (give this run a --data-dir of its own)");
                return ExitCodes.Usage;
            }
            bool raised = RunningWindow.BringForward(WindowHost.Title);
            stderr.WriteLine($"ZorblyTouch: the game is already running with the data folder '{dataDir}'" +
                (raised ? "; its window is brought to the front" : ""));
            return ExitCodes.Ok;
        }
        using var heldFolder = folderLock;

        // Without a display the window library crashes rather than say so: ask first.
        if (!options.Headless && OperatingSystem.IsLinux() && Platform.X11.DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY")) is { } why)
        {
            stderr.WriteLine("ZorblyTouch: " + WindowHost.NoWindowMessage(why));
            return ExitCodes.Failure;
        }

        try
        {
            using var session = HostSession.Start(options, GameSetup.Register, replay?.Start.SceneName ?? GameSetup.FirstScene, simulateClock: script != null);
            if (session.Prefs.NotSavingBecause is { } notSaving)
                stderr.WriteLine($"ZorblyTouch: progress is not saved this run: {notSaving}");
            if (replay != null && !ReplayLibrary.For(session.Engine).PrepareWatch(replay, WatchOrigin.CommandLine, out var unplayable))
            {
                stderr.WriteLine($"ZorblyTouch: {options.ReplayPath}: this replay was {unplayable}");
                return ExitCodes.Usage;
            }
            DesktopServices? services = null;
            try
            {
                if (options.Headless)
                {
                    var headless = new HeadlessHost(session);
                    services = DesktopServices.Install(session, new HostHooks());
                    return headless.Run(script!, stderr);
                }
                // The services are in place before the first scene is built (it is built while the
                // window opens); the screen can be read once the window is there.
                var capture = new LateScreenCapture();
                // A scripted run is a test: it leaves the machine's clipboard and viewers alone.
                services = DesktopServices.Install(session, new HostHooks
                {
                    Capture = capture,
                    Share = script != null ? new ShareHooks() : new ShareHooks { CopyText = SystemClipboard.SetText, OpenFile = SystemFileOpener.Open },
                });
                using var window = new WindowHost(session, scripted: script != null, WindowHost.StartSceneOf(session, script));
                capture.Window = window;
                return script != null ? window.RunScript(script, stderr) : window.RunInteractive();
            }
            catch (Exception e)
            {
                // A machine that cannot show a window is not a crash of the game.
                if (e is not WindowHost.NoWindowException) services?.Reporter.Report(e, "main loop");
                throw;
            }
            finally
            {
                services?.Dispose();
                // Even when the game fails, what the player earned up to then is kept.
                session.Engine.Prefs.Flush();
            }
        }
        catch (Exception e)
        {
            stderr.WriteLine("ZorblyTouch: unhandled exception");
            stderr.WriteLine(e.ToString());
            return ExitCodes.Failure;
        }
        finally
        {
            // Kept by the display check until the window opened; still there when it never did.
            Platform.X11.CloseChecked();
        }
    }

    // A replay named on the command line: read only a regular file of a replay's size, and say
    // plainly what is wrong with one that cannot be played.
    private static Replay? ReadReplay(string path, TextWriter stderr)
    {
        var file = SideFile.Read(path, Replay.MaxFileBytes);
        if (file.Outcome != SideFileOutcome.Read)
        {
            stderr.WriteLine($"ZorblyTouch: cannot read the replay '{path}': {file.Reason}");
            return null;
        }
        try { return Replay.Decode(file.Bytes); }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"ZorblyTouch: {path}: {e.Message}");
            return null;
        }
    }
}

/// <summary>The window's screen reader, for services installed before the window opens.</summary>
internal sealed class LateScreenCapture : IScreenCapture
{
    public IScreenCapture? Window { get; set; }

    public RgbImage? ReadScreen(out string? why)
    {
        if (Window is { } w) return w.ReadScreen(out why);
        why = "the window is not open yet";
        return null;
    }
}
