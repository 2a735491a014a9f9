using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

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
}
