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

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Ten_minutes_of_random_play_throw_nothing_and_leave_the_store_whole(int seed)
    {
        var r = Soak.Run(10.0 / 60, seed, _dir, GameHarness.AssetsDir);
        _out.WriteLine($"seed {seed}: {r.Taps} taps, {r.Runs} runs, {r.SceneLoadsDone} scene loads, {r.SoundsPlayed} sounds, {r.LogLinesWritten} log lines, {r.Exceptions} exceptions, visits {string.Join(", ", r.Visits.Select(v => $"{v.Key} {v.Value}"))}");

        Assert.True(r.Exceptions == 0, string.Join("\n", r.FirstExceptions));
        // It did get around: endless runs and levels started from the home screen, and came back home.
        Assert.Equal([GameSetup.LevelScene, GameSetup.FirstScene, GameSetup.PlayScene], r.Visits.Keys);
        Assert.True(r.Runs >= 10, $"only {r.Runs} runs");
        Assert.True(r.SceneLoadsDone > 2 * r.Runs - 2, $"{r.SceneLoadsDone} scene loads for {r.Runs} runs");
        Assert.True(r.KeptLogLines <= Log.KeptLines && r.KeptSounds <= AudioSystem.KeptSounds && r.KeptSceneLoads <= GameEngine.KeptSceneLoads);

        // The store on disk is the player's: read cleanly, past the first launch, nothing set aside.
        var log = new Log();
        var prefs = new PreferenceStore(Path.Combine(_dir, DataPaths.PrefsFileName), log);
        Assert.Equal(1, prefs.GetInt(ResourceManager.IsGameLoadedFirst, 0));
        Assert.Equal(r.Prefs, prefs.Entries().ToDictionary(e => e.Key, e => e.Int is int i ? (object)i : e.Text!));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, DataPaths.PrefsFileName + ".corrupt-*"));
        Assert.Empty(log.Lines);
    }
}
