using System.Text;
using Xunit.Abstractions;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Home;

/// <summary>
/// A damaged store keeps what the player earned: the home screen never runs the first-launch reset
/// over entries that could still be read.
/// </summary>
public sealed class DamagedProgressTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-progress-" + Guid.NewGuid().ToString("N"));

    public DamagedProgressTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static Dictionary<string, object> Entries(PreferenceStore prefs) =>
        prefs.Entries().ToDictionary(e => e.Key, e => e.Int is int i ? (object)i : e.Text!);

    // The file a player has after a first launch and some play, as the game saves it.
    private byte[] PlayedStore()
    {
        string path = Path.Combine(_dir, "played", DataPaths.PrefsFileName);
        var prefs = new PreferenceStore(path, new Log());
        using (var h = new GameHarness(prefs: prefs))
        {
            // A few frames: the first launch's day and first gift are counted, so the next home
            // screen has no timer due and rewrites every entry as it stands.
            h.Frames(3);
            prefs.SetInt(ResourceManager.BestScore, 950);
            prefs.SetInt(ResourceManager.CurrentScore, 420);
            prefs.SetInt(ResourceManager.StarScore, 500);
            prefs.SetInt(ResourceManager.TotalUnlockLevel, 4);
            prefs.SetInt(ResourceManager.Level, 4);
            prefs.SetInt(ResourceManager.ExtraGift, 3);
            prefs.SetInt("unlockTail3", 1);
            prefs.SetInt("euipTail", 3);
            prefs.SetString(ResourceManager.SOUND_EFFECT, "OFF");
            prefs.SetString(ResourceManager.QuitFlag, "false");
        }
        prefs.Flush();
        return File.ReadAllBytes(path);
    }

    // Opens the file as a launch would, starts the home screen and returns the entries the store
    // read from the file and those that lost their value.
    private (int read, List<string> lost) Launch(string name, byte[] file, bool saveAfter = false)
    {
        string path = Path.Combine(_dir, name, DataPaths.PrefsFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, file);
        var log = new Log();
        var prefs = new PreferenceStore(path, log);
        var read = Entries(prefs);
        using (var h = new GameHarness(prefs: prefs, log: log))
            h.Frames(1);
        if (saveAfter) prefs.Flush();
        var after = Entries(prefs);
        var lost = read.Where(e => !after.TryGetValue(e.Key, out var v) || !v.Equals(e.Value))
            .Select(e => $"{name}: {e.Key} = {e.Value} became {(after.TryGetValue(e.Key, out var v) ? v : "nothing")}")
            .ToList();
        return (read.Count, lost);
    }

    [Fact]
    public void A_store_cut_at_any_byte_keeps_every_entry_it_still_holds_through_the_next_home_screen()
    {
        byte[] real = PlayedStore();
        int files = 0, read = 0;
        var lost = new List<string>();
        for (int cut = 0; cut < real.Length; cut++)
        {
            var (n, l) = Launch("cut-" + cut, real[..cut]);
            files++;
            read += n;
            lost.AddRange(l);
        }
        _out.WriteLine($"{files} cut stores, {read} entries read from them, {lost.Count} lost on the home screen");
        Assert.True(lost.Count == 0, string.Join("\n", lost.Take(20)));
    }

    // The mark itself is what the damage took: the rest still says this player has played.
    [Theory]
    [InlineData("\"isgameloadedfirst\": null,")]
    [InlineData("\"isgameloadedfirst\": 1.0,")]
    [InlineData("\"isgameloadedfirst\": \"1\",")]
    [InlineData("\"isgameloadedfirst\": 99999999999,")]
    [InlineData("")]
    public void A_store_whose_first_launch_mark_was_damaged_keeps_its_progress(string mark)
    {
        string file = "{\"version\": 1, \"ints\": {" + mark + " \"bestScore\": 950, \"starScore\": 500, \"Level\": 4, \"TotalUnlockLevel\": 4, \"ExtraGift\": 3},"
            + " \"texts\": {\"SFX\": \"OFF\", \"quitFlag\": \"false\"}}";
        var (read, lost) = Launch("mark", Encoding.UTF8.GetBytes(file), saveAfter: true);
        Assert.Equal(7, read);
        Assert.Empty(lost);

        // And the next launch finds the mark.
        var again = new PreferenceStore(Path.Combine(_dir, "mark", DataPaths.PrefsFileName), new Log());
        Assert.Equal(1, again.GetInt(ResourceManager.IsGameLoadedFirst, 0));
    }
}
