using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using GameReplay = ZorblyTouch.Game.Replay;
using PlayBack = ZorblyTouch.Game.ReplayOutcome;

namespace ZorblyTouch.CourseBot.Tests;

/// <summary>Replays a saved script as the program does for --headless, with the seed and clock its first line names.</summary>
internal static class ScriptReplay
{
    /// <summary>
    /// Runs the script on a data folder and returns the state dumped just before its ending (the
    /// finger lifting, or the wait after a finish), before the home screen's first launch resets
    /// the store of a fresh folder.
    /// </summary>
    public static JsonDocument RunToEnding(string scriptText, string dataDir, string ending)
    {
        var first = scriptText[..scriptText.IndexOf('\n')];
        int seed = int.Parse(Regex.Match(first, @"seed (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var clock = CommandLine.ParseClock(Regex.Match(first, @"clock (\S+?)[:,]?\s").Groups[1].Value);
        Assert.NotNull(clock);
        Assert.Contains("--seed " + seed.ToString(CultureInfo.InvariantCulture), first);

        string dump = Path.Combine(dataDir, "ending.json");
        int at = scriptText.LastIndexOf("\n" + ending + "\n", StringComparison.Ordinal);
        Assert.True(at > 0, "the script has no ending '" + ending + "'");
        var text = scriptText[..(at + 1)] + "dump " + dump + scriptText[at..];

        var options = new HostOptions { Headless = true, DataDir = dataDir, Seed = seed, Clock = clock, AssetsDir = Support.AssetsDir, Online = false };
        using (var session = HostSession.Start(options, GameSetup.Register, GameSetup.FirstScene, simulateClock: true))
        {
            var errors = new StringWriter();
            int code = new HeadlessHost(session).Run(Script.Parse(text), errors);
            Assert.True(code == ExitCodes.Ok, errors.ToString());
        }
        return JsonDocument.Parse(File.ReadAllText(dump));
    }

    /// <summary>
    /// Plays back the best run a played script left in its data folder (the replay under
    /// <paramref name="key"/>), as --replay does, in a folder of its own; returns how it came out.
    /// </summary>
    public static PlayBack PlayBackKept(string dataDir, string key)
    {
        string file = Path.Combine(dataDir, ReplayLibrary.FolderName, "best-" + key + GameReplay.Extension);
        Assert.True(File.Exists(file), "the run was not kept as " + file);
        var replay = GameReplay.Decode(File.ReadAllBytes(file));
        var options = new HostOptions { Headless = true, DataDir = Path.Combine(dataDir, "watching"), AssetsDir = Support.AssetsDir, Online = false };
        using var session = HostSession.Start(options, GameSetup.Register, replay.Start.SceneName, simulateClock: true);
        Assert.True(ReplayLibrary.For(session.Engine).PrepareWatch(replay, WatchOrigin.CommandLine, out var why), why);
        ReplayPlayer.lastOutcome = null;
        var errors = new StringWriter();
        int seconds = replay.Frames / Script.FramesPerSecond + 5;
        try
        {
            int code = new HeadlessHost(session).Run(Script.Parse("wait " + seconds.ToString(CultureInfo.InvariantCulture) + "\n"), errors);
            Assert.True(code == ExitCodes.Ok, errors.ToString());
            return ReplayPlayer.lastOutcome ?? throw new Xunit.Sdk.XunitException("the replay never came to its end");
        }
        // The run's components keep static registrations while they live: none may outlast the test.
        finally { session.Engine.Shutdown(); }
    }
}
