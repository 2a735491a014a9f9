using System.Diagnostics;
using System.Globalization;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.Desktop;

/// <summary>
/// For the render benchmark's start figures: with <c>ZORBLY_START_REPORT</c> naming a file, the
/// interactive window notes how long after the process started it showed its first frame, and the
/// first frame after which a tap on the home screen starts a run; it writes both there and quits.
/// The game starts and plays exactly as without it.
/// </summary>
internal sealed class StartReport
{
    public const string Variable = "ZORBLY_START_REPORT";

    private readonly string _path;
    private DateTime _firstFrame;
    private bool _shown;

    private StartReport(string path) { _path = path; }

    public static StartReport? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new StartReport(path) : null;

    /// <summary>A frame was shown; true once the report is written and the game should quit.</summary>
    public bool Frame(GameEngine engine)
    {
        var now = DateTime.Now;
        if (!_shown)
        {
            _shown = true;
            _firstFrame = now;
        }
        if (HomeScript.instance is not { } home || home.IsDestroyed || !home.TakesTapToPlay) return false;
        // Read only now: asking the system when the process started costs time the first frame must not pay.
        var started = Process.GetCurrentProcess().StartTime;
        File.WriteAllText(_path, string.Create(CultureInfo.InvariantCulture,
            $"{{ \"firstFrameMs\": {(_firstFrame - started).TotalMilliseconds:0.0}, \"tapToPlayMs\": {(now - started).TotalMilliseconds:0.0} }}\n"));
        return true;
    }
}
