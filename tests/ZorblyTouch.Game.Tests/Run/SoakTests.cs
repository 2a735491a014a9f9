using Xunit.Abstractions;
using ZorblyTouch.Bench;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

/// <summary>
/// The soak benchmark in a short form: a restless player taps all over the home screen and its
/// panels and plays runs, with the real store and log files. Nothing may throw and the store must
/// come out whole. (Memory over hours is the benchmark's figure: `soak --hours N`.)
/// </summary>
public sealed class SoakTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-soak-" + Guid.NewGuid().ToString("N"));

    public SoakTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Ten_minutes_of_random_play_on_each_of_three_seeds_throw_nothing_and_leave_the_store_whole()
    {
        var visited = new HashSet<string>();
        foreach (int seed in new[] { 1, 2, 3 })
        {
            string dir = Path.Combine(_dir, "seed-" + seed);
            var r = Soak.Run(10.0 / 60, seed, dir, GameHarness.AssetsDir);
            _out.WriteLine($"seed {seed}: {r.Taps} taps, {r.Runs} runs, {r.SceneLoadsDone} scene loads, {r.SoundsPlayed} sounds, {r.LogLinesWritten} log lines, {r.Exceptions} exceptions, visits {string.Join(", ", r.Visits.Select(v => $"{v.Key} {v.Value}"))}");

            Assert.True(r.Exceptions == 0, $"seed {seed}: " + string.Join("\n", r.FirstExceptions));
            // It did get around: runs started from the home screen and came back home.
            Assert.True(r.Runs >= 5, $"seed {seed}: only {r.Runs} runs");
            Assert.True(r.SceneLoadsDone >= 2 * r.Runs, $"seed {seed}: {r.SceneLoadsDone} scene loads for {r.Runs} runs");
            Assert.True(r.KeptLogLines <= Log.KeptLines && r.KeptSounds <= AudioSystem.KeptSounds && r.KeptSceneLoads <= GameEngine.KeptSceneLoads);
            visited.UnionWith(r.Visits.Keys);

            // The store on disk is the player's: read cleanly, past the first launch, nothing set aside.
            var log = new Log();
            var prefs = new PreferenceStore(Path.Combine(dir, DataPaths.PrefsFileName), log);
            Assert.Equal(1, prefs.GetInt(ResourceManager.IsGameLoadedFirst, 0));
            Assert.Equal(r.Prefs, prefs.Entries().ToDictionary(e => e.Key, e => e.Int is int i ? (object)i : e.Text!));
            Assert.Empty(Directory.GetFileSystemEntries(dir, DataPaths.PrefsFileName + ".corrupt-*"));
            Assert.Empty(log.Lines);
        }
        // Between them the seeds played endless runs and levels.
        Assert.Equal([GameSetup.LevelScene, GameSetup.FirstScene, GameSetup.PlayScene], visited.Order(StringComparer.Ordinal));
    }
}
