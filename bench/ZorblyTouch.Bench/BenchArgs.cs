using System.Globalization;

namespace ZorblyTouch.Bench;

/// <summary>A command line the benchmark cannot run: said in one line, exit code 2.</summary>
public sealed class BadCommandLine(string message) : Exception(message);

/// <summary>What <c>endless</c> is asked to do.</summary>
public sealed record EndlessArgs(double Minutes, bool KeepCollider, bool NoCourse, bool NoRecording = false);

/// <summary>What <c>soak</c> is asked to do.</summary>
public sealed record SoakArgs(double Hours, double Warmup, int Seed, string? DataDir);

/// <summary>
/// The benchmark's command line: its usage, and readers for option values that turn a missing or
/// malformed value into a <see cref="BadCommandLine"/> naming the option, never a stack trace.
/// </summary>
public static class BenchArgs
{
    public const string Usage = """
        usage: ZorblyTouch.Bench endless [--minutes M] [--keep-collider] [--no-course] [--no-recording]
                                 render [--rounds N] [--seconds S] [--quality low|high] [--level L] [--shots DIR]
                                        [--starts N] [--start-only] [--publish ready|native]
                                        [--start-game PATH --start-bare PATH]
                                 soak [--hours N] [--seed S] [--warmup H] [--data-dir DIR]
               ZorblyTouch.Bench --help
        """;

    // Far past any run worth waiting for, and small enough that frame counts stay exact.
    private const double MostMinutes = 100_000, MostHours = 10_000;

    /// <summary>True when any argument asks for the usage.</summary>
    public static bool AsksForHelp(string[] args) => Array.Exists(args, a => a is "--help" or "-h");

    /// <summary>The value after the option at <paramref name="i"/>, which moves on to it.</summary>
    public static string Value(string[] args, ref int i)
    {
        string option = args[i];
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new BadCommandLine($"{option} needs a value");
        return args[++i];
    }

    /// <summary>A finite number between <paramref name="min"/> and <paramref name="max"/> after the option at <paramref name="i"/>.</summary>
    public static double Number(string[] args, ref int i, double min, double max, bool above = false)
    {
        string option = args[i];
        string text = Value(args, ref i);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v)
            || v < min || (above && v == min) || v > max)
            throw new BadCommandLine($"{option} takes a number {(above ? "over" : "from")} {Show(min)}{(above ? ", at most" : " to")} {Show(max)}, not '{text}'");
        return v;
    }

    /// <summary>A whole number between <paramref name="min"/> and <paramref name="max"/> after the option at <paramref name="i"/>.</summary>
    public static int Whole(string[] args, ref int i, int min, int max)
    {
        string option = args[i];
        string text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new BadCommandLine(min == int.MinValue && max == int.MaxValue
                ? $"{option} takes a whole number, not '{text}'"
                : $"{option} takes a whole number from {Show(min)} to {Show(max)}, not '{text}'");
        return v;
    }

    /// <summary>An argument no command knows.</summary>
    public static BadCommandLine Unknown(string arg) => new($"unknown option '{arg}' (--help lists the options)");

    public static EndlessArgs Endless(string[] args)
    {
        double minutes = 10;
        bool keepCollider = false, noCourse = false, noRecording = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--minutes": minutes = Number(args, ref i, 0, MostMinutes, above: true); break;
                case "--keep-collider": keepCollider = true; break;
                case "--no-course": noCourse = true; break;
                case "--no-recording": noRecording = true; break;
                default: throw Unknown(args[i]);
            }
        }
        return new EndlessArgs(minutes, keepCollider, noCourse, noRecording);
    }

    public static SoakArgs Soak(string[] args)
    {
        double hours = 10, warmup = 1;
        int seed = 1;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--hours": hours = Number(args, ref i, 0, MostHours, above: true); break;
                case "--warmup": warmup = Number(args, ref i, 0, MostHours); break;
                case "--seed": seed = Whole(args, ref i, int.MinValue, int.MaxValue); break;
                case "--data-dir": dataDir = FullPath(args, ref i); break;
                default: throw Unknown(args[i]);
            }
        }
        return new SoakArgs(hours, warmup, seed, dataDir);
    }

    private static string FullPath(string[] args, ref int i)
    {
        string option = args[i];
        string text = Value(args, ref i);
        try { return Path.GetFullPath(text); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new BadCommandLine($"{option} takes a folder, not '{text}' ({e.Message})");
        }
    }

    private static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);
}
