using System.Globalization;
using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>What a script line does.</summary>
public enum ScriptOp
{
    Scene, Wait, Frames, Down, Move, Up, Cancel, Tap, Pointer, Key, Click,
    Pause, Resume, Quit, ClockAdvance, ClockSet, Online, Offline, Dump, Shot, Settle,
}

/// <summary>One parsed script line.</summary>
public sealed class ScriptCommand
{
    /// <summary>1-based line number in the script file.</summary>
    public int Line { get; init; }
    /// <summary>The line as written (comment removed, trimmed).</summary>
    public string Text { get; init; } = "";
    /// <summary>What the line does.</summary>
    public ScriptOp Op { get; init; }
    /// <summary>Frames to step (wait, frames).</summary>
    public int Frames { get; init; }
    /// <summary>Pointer position in engine canvas pixels (origin bottom-left, y up).</summary>
    public Vector2 Point { get; init; }
    /// <summary>Scene name, object path or file name.</summary>
    public string Argument { get; init; } = "";
    /// <summary>The key of a key line.</summary>
    public KeyCode Key { get; init; }
    /// <summary>Pressed (true) or released.</summary>
    public bool KeyDown { get; init; }
    /// <summary>Seconds to advance the wall clock.</summary>
    public double Seconds { get; init; }
    /// <summary>Wall-clock time to set.</summary>
    public DateTime Time { get; init; }
}

/// <summary>A script line that cannot be parsed or carried out; the message names the line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string text, string reason)
        : base($"script line {line.ToString(CultureInfo.InvariantCulture)}: \"{text}\": {reason}")
    {
        Line = line;
        Text = text;
        Reason = reason;
    }

    /// <summary>1-based line number.</summary>
    public int Line { get; }
    /// <summary>The line as written.</summary>
    public string Text { get; }
    /// <summary>What is wrong with it.</summary>
    public string Reason { get; }

    /// <summary>The error for a parsed command.</summary>
    public static ScriptException For(ScriptCommand c, string reason) => new(c.Line, c.Text, reason);
}

/// <summary>
/// A parsed script: one command a line, <c>#</c> starts a comment. Coordinates are written in
/// reference-canvas pixels with the origin top-left and y down, and stored in the engine's
/// bottom-left, y-up canvas.
/// </summary>
public sealed class Script
{
    /// <summary>Frames run per second of script time (a frame is exactly 1/40 s).</summary>
    public const int FramesPerSecond = 40;

    private Script(List<ScriptCommand> commands, ScriptCommand? startScene)
    {
        Commands = commands;
        StartSceneCommand = startScene;
    }

    /// <summary>The commands in order, without the opening <c>scene</c> line.</summary>
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>The opening <c>scene NAME</c> line, if the script has one.</summary>
    public ScriptCommand? StartSceneCommand { get; }

    /// <summary>The scene the script starts in, or null for the game's first scene.</summary>
    public string? StartScene => StartSceneCommand?.Argument;

    /// <summary>The longest script read; a recorded bot run of ten minutes is well under 1 MiB.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>
    /// Reads and parses a script file; a missing or unreadable file, or one that is not a regular
    /// file of at most <see cref="MaxFileBytes"/> (a pipe would never end), is an <see cref="IOException"/>.
    /// </summary>
    public static Script Load(string path)
    {
        string? text = SideFile.ReadText(path, MaxFileBytes, out SideFileOutcome outcome, out string problem);
        if (text == null)
            throw outcome == SideFileOutcome.Missing
                ? new FileNotFoundException(SideFile.Reason(outcome, problem), path)
                : new IOException(SideFile.Reason(outcome, problem));
        return Parse(text);
    }

    /// <summary>Parses a whole script; throws <see cref="ScriptException"/> at the first bad line.</summary>
    public static Script Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        ScriptCommand? start = null;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var c = ParseLine(i + 1, line);
            if (c.Op == ScriptOp.Scene)
            {
                if (commands.Count > 0 || start != null)
                    throw ScriptException.For(c, "'scene' may only be the first line");
                start = c;
                continue;
            }
            commands.Add(c);
        }
        return new Script(commands, start);
    }

    private static ScriptCommand ParseLine(int number, string text)
    {
        int space = text.IndexOfAny([' ', '\t']);
        string word = space < 0 ? text : text[..space];
        string rest = space < 0 ? "" : text[(space + 1)..].Trim();
        string[] args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

        ScriptException Bad(string reason) => new(number, text, reason);

        void Count(int n)
        {
            if (args.Length != n)
                throw Bad(n == 0 ? $"'{word}' takes no arguments" : $"'{word}' takes {n} argument{(n == 1 ? "" : "s")}");
        }

        float Coordinate(string s)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Bad($"'{s}' is not a number");
            return v;
        }

        Vector2 Point()
        {
            Count(2);
            return new Vector2(Coordinate(args[0]), DrawList.CanvasHeight - Coordinate(args[1]));
        }

        string Rest(string what)
        {
            if (rest.Length == 0) throw Bad($"'{word}' needs {what}");
            return rest;
        }

        ScriptCommand Make(ScriptOp op) => new() { Line = number, Text = text, Op = op };

        switch (word)
        {
            case "scene":
                return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Scene, Argument = Rest("a scene name") };
            case "wait":
            {
                Count(1);
                if (!double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
                    throw Bad($"'{args[0]}' is not a number of seconds");
                double frames = Math.Round(s * FramesPerSecond, MidpointRounding.AwayFromZero);
                if (frames > int.MaxValue) throw Bad("the wait is too long");
                return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Wait, Frames = (int)frames };
            }
            case "frames":
            {
                Count(1);
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    throw Bad($"'{args[0]}' is not a whole number of frames");
                return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Frames, Frames = n };
            }
            case "down": return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Down, Point = Point() };
            case "move": return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Move, Point = Point() };
            case "tap": return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Tap, Point = Point() };
            case "pointer": return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Pointer, Point = Point() };
            case "up": Count(0); return Make(ScriptOp.Up);
            case "cancel": Count(0); return Make(ScriptOp.Cancel);
            case "pause": Count(0); return Make(ScriptOp.Pause);
            case "resume": Count(0); return Make(ScriptOp.Resume);
            case "quit": Count(0); return Make(ScriptOp.Quit);
            case "online": Count(0); return Make(ScriptOp.Online);
            case "offline": Count(0); return Make(ScriptOp.Offline);
            case "settle": Count(0); return Make(ScriptOp.Settle);
            case "key":
            {
                Count(2);
                KeyCode key = args[0].ToLowerInvariant() switch
                {
                    "escape" or "esc" => KeyCode.Escape,
                    "up" or "uparrow" => KeyCode.UpArrow,
                    _ => throw Bad($"unknown key '{args[0]}' (Escape or Up)"),
                };
                bool down = args[1] switch
                {
                    "down" => true,
                    "up" => false,
                    _ => throw Bad($"'{args[1]}' should be 'down' or 'up'"),
                };
                return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Key, Key = key, KeyDown = down };
            }
            case "click":
                return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Click, Argument = Rest("an object path") };
            case "clock":
            {
                Count(1);
                string a = args[0];
                if (a.StartsWith('+'))
                {
                    if (!double.TryParse(a.AsSpan(1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s))
                        throw Bad($"'{a}' is not +SECONDS");
                    if (s > (Device.LatestClock - Device.EarliestClock).TotalSeconds)
                        throw Bad($"'{a}' is more than the wall clock can reach ({CommandLine.ClockRange})");
                    return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.ClockAdvance, Seconds = s };
                }
                var t = CommandLine.ParseClock(a) ?? throw Bad($"'{a}' is neither +SECONDS nor a time like 2024-05-01T12:00:00");
                if (!Device.IsReachable(t)) throw Bad($"'{a}' is beyond what the wall clock can reach ({CommandLine.ClockRange})");
                return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.ClockSet, Time = t };
            }
            case "dump":
                return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Dump, Argument = Rest("a file name") };
            case "shot":
                return new ScriptCommand { Line = number, Text = text, Op = ScriptOp.Shot, Argument = Rest("a file name") };
            default:
                throw Bad($"unknown command '{word}'");
        }
    }
}
