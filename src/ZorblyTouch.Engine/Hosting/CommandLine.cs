using System.Globalization;

namespace ZorblyTouch.Engine;

/// <summary>Process exit codes shared by the hosts.</summary>
public static class ExitCodes
{
    /// <summary>Ran to the end (or the window was closed).</summary>
    public const int Ok = 0;
    /// <summary>Could not start (missing assets) or crashed.</summary>
    public const int Failure = 1;
    /// <summary>Bad command line or bad script line.</summary>
    public const int Usage = 2;
}

/// <summary>How finely the window draws: chosen from the renderer, or forced.</summary>
public enum RenderQuality
{
    /// <summary>Chosen from the renderer: a software renderer draws at the window's own resolution, a graphics card supersampled.</summary>
    Auto,
    /// <summary>Straight into the window at its own resolution, edges smoothed by the shapes themselves.</summary>
    Low,
    /// <summary>Supersampled at twice the canvas size, then filtered into the window.</summary>
    High,
}

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    /// <summary>Run without a window (needs a script).</summary>
    public bool Headless { get; set; }
    /// <summary>Script to run; the program exits when it ends.</summary>
    public string? ScriptPath { get; set; }
    /// <summary>Replay file to play back instead of starting on the home screen.</summary>
    public string? ReplayPath { get; set; }
    /// <summary>Per-user data folder; null for the platform's usual place.</summary>
    public string? DataDir { get; set; }
    /// <summary>Folder of content loaded by path.</summary>
    public string AssetsDir { get; set; } = DefaultAssetsDir;
    /// <summary>Random seed; null for a fresh one each run.</summary>
    public int? Seed { get; set; }
    /// <summary>Local wall-clock time to start the simulated clock at.</summary>
    public DateTime? Clock { get; set; }
    /// <summary>Reachability; null for what the machine reports.</summary>
    public bool? Online { get; set; }
    /// <summary>Echo the log to stderr.</summary>
    public bool Verbose { get; set; }
    /// <summary>TrueType font to draw text with instead of the game's own.</summary>
    public string? FontPath { get; set; }
    /// <summary>Drawing quality of the window.</summary>
    public RenderQuality Quality { get; set; }
    /// <summary>Print the options and exit.</summary>
    public bool Help { get; set; }
    /// <summary>Draw at most this many frames a second (the game still plays 40 steps a second); null for the game's own rate.</summary>
    public int? MaxFps { get; set; }

    /// <summary>The assets folder next to the program binary (in a macOS application bundle, in its resources).</summary>
    public static string DefaultAssetsDir => AssetsFor(AppContext.BaseDirectory);

    /// <summary>
    /// The assets folder of a program in <paramref name="programDir"/>: "assets" beside it, or, for a
    /// program in an application bundle's Contents/MacOS without one there, Contents/Resources/assets.
    /// </summary>
    public static string AssetsFor(string programDir)
    {
        string beside = Path.Combine(programDir, "assets");
        if (Directory.Exists(beside)) return beside;
        string bundled = Path.GetFullPath(Path.Combine(programDir, "..", "Resources", "assets"));
        return Directory.Exists(bundled) ? bundled : beside;
    }
}

/// <summary>A command line that cannot be understood; the message says why.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>Reads the program's options.</summary>
public static class CommandLine
{
    /// <summary>The format of <c>--clock</c> and of the script's <c>clock</c> line.</summary>
    public const string ClockFormat = "yyyy-MM-ddTHH:mm:ss";

    /// <summary>
    /// The frame caps offered. Below 5 a drawn frame would owe the game more steps than the window
    /// catches up after one frame; above 40 there is nothing new to draw, the game steps 40 times a second.
    /// </summary>
    public const int MinFps = 5, MaxFpsLimit = 40;

    /// <summary>The text printed for <c>--help</c>.</summary>
    public const string Usage =
        """
        Usage: ZorblyTouch [options]

          --headless          run without a window (needs --script)
          --script FILE       run the commands in FILE, then exit
          --replay FILE       play back the run recorded in the replay FILE
          --data-dir DIR      keep preferences and the log in DIR
          --assets DIR        read content from DIR (default: assets/ next to the program)
          --seed N            seed the random numbers with N
          --clock TIME        start the wall clock at TIME (yyyy-MM-ddTHH:mm:ss, local time)
          --online            act as if the internet is reachable
          --offline           act as if it is not (default: what the machine reports)
          --verbose           echo the log to stderr
          --font PATH         draw text with this TrueType font
          --max-fps N         draw at most N frames a second (5 to 40; the game plays the same)
          --quality low|high  draw at the window's resolution (low) or supersampled (high);
                              default: low on a software renderer, high on a graphics card
          --help              show this text

        """;

    /// <summary>Parses the arguments; throws <see cref="CommandLineException"/> on anything unknown or malformed.</summary>
    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                case "--headless": Flag(arg, inline); o.Headless = true; break;
                case "--verbose": Flag(arg, inline); o.Verbose = true; break;
                case "--online": Flag(arg, inline); o.Online = true; break;
                case "--offline": Flag(arg, inline); o.Online = false; break;
                case "--help" or "-h": Flag(arg, inline); o.Help = true; break;
                case "--script": o.ScriptPath = PathValue(args, ref i, arg, inline); break;
                case "--replay": o.ReplayPath = PathValue(args, ref i, arg, inline); break;
                case "--data-dir": o.DataDir = PathValue(args, ref i, arg, inline); break;
                case "--assets": o.AssetsDir = PathValue(args, ref i, arg, inline); break;
                case "--font": o.FontPath = PathValue(args, ref i, arg, inline); break;
                case "--quality":
                {
                    string v = Value(args, ref i, arg, inline);
                    o.Quality = v switch
                    {
                        "low" => RenderQuality.Low,
                        "high" => RenderQuality.High,
                        _ => throw new CommandLineException($"--quality is low or high, not '{v}'"),
                    };
                    break;
                }
                case "--seed":
                {
                    string v = Value(args, ref i, arg, inline);
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        throw new CommandLineException($"--seed needs a whole number, not '{v}'");
                    o.Seed = seed;
                    break;
                }
                case "--clock":
                {
                    string v = Value(args, ref i, arg, inline);
                    var clock = ParseClock(v) ?? throw new CommandLineException($"--clock needs a time like 2024-05-01T12:00:00, not '{v}'");
                    if (!Device.IsReachable(clock)) throw new CommandLineException($"--clock {v} is beyond what the wall clock can reach ({ClockRange})");
                    o.Clock = clock;
                    break;
                }
                case "--max-fps":
                {
                    string v = Value(args, ref i, arg, inline);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps < MinFps || fps > MaxFpsLimit)
                        throw new CommandLineException($"--max-fps needs a whole number from {MinFps} to {MaxFpsLimit}, not '{v}'");
                    o.MaxFps = fps;
                    break;
                }
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        return o;
    }

    /// <summary>The times <c>--clock</c> and the script's <c>clock</c> line accept, for messages.</summary>
    public static string ClockRange =>
        $"from {Device.EarliestClock.ToString(ClockFormat, CultureInfo.InvariantCulture)} to {Device.LatestClock.ToString(ClockFormat, CultureInfo.InvariantCulture)}";

    /// <summary>Reads a time in <see cref="ClockFormat"/>; null when it is not one.</summary>
    public static DateTime? ParseClock(string text) =>
        DateTime.TryParseExact(text, ClockFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;

    static void Flag(string name, string? inline)
    {
        if (inline != null) throw new CommandLineException($"{name} takes no value");
    }

    // A blank folder would quietly mean "the usual place" further on: the player's real saves.
    static string PathValue(string[] args, ref int i, string name, string? inline)
    {
        string v = Value(args, ref i, name, inline);
        if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException($"{name} needs a path, not a blank");
        return v;
    }

    static string Value(string[] args, ref int i, string name, string? inline)
    {
        if (inline != null)
        {
            if (inline.Length == 0) throw new CommandLineException($"{name} needs a value");
            return inline;
        }
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{name} needs a value");
        return args[++i];
    }
}
