/*
 * Puts chosen text at the store's path and at its ".tmp" path, opens a PreferenceStore there and
 * checks the entries, the log and the files kept aside. Recovery happens in the constructor: the
 * tests never call Flush, and a second store opened on the same path shows that the result was
 * already saved.
 */
namespace ZorblyTouch.Engine.Tests.Storage;

public sealed class PreferenceStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// Holds a=9 where the damaged stores hold a=1, so the value shows which file was read.
    /// </summary>
    const string WholeTemp = "{\"version\":1,\"ints\":{\"a\":9},\"texts\":{}}";

    readonly TempFolder _folder = new();

    string PrefsPath => _folder.File(DataPaths.PrefsFileName);
    string TempPath => PrefsPath + ".tmp";

    public void Dispose() => _folder.Dispose();

    string[] CorruptFiles() => Directory.GetFiles(_folder.Path, DataPaths.PrefsFileName + ".corrupt-*");

    /// <summary>
    /// A null main or temp means that file is absent, and a null logged means the log must stay
    /// empty. Expected is the text Dump gives, such as a=1 t='hello'. In the second case "b":12 is
    /// dropped because the cut may have taken more digits, as in 123. A temporary file is used only
    /// when whole: the one cut after "a":9 yields nothing.
    /// </summary>
    [Theory]
    // cut short: entries before the cut survive, a number without its delimiter does not
    [InlineData("{\"version\":1,\"ints\":{\"a\":1,\"b\":2,\"c\":3", null, "a=1 b=2", true, "damaged")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1,\"b\":12", null, "a=1", true, "damaged")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1},\"texts\":{\"t\":\"hel", null, "a=1", true, "damaged")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1},\"texts\":{\"t\":\"hello\"", null, "a=1 t='hello'", true, "damaged")]
    // garbage
    [InlineData("not json at all", null, "", true, "damaged")]
    [InlineData("", null, "", true, "damaged")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1}} trailing", null, "a=1", true, "damaged")]
    // wrong shape
    [InlineData("[1,2,3]", null, "", true, "damaged")]
    [InlineData("{\"version\":1,\"ints\":[1,2]}", null, "", true, "damaged")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1,\"b\":\"two\",\"c\":3}}", null, "a=1 c=3", true, "damaged")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1.5}}", null, "", true, "damaged")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":4294967296}}", null, "", true, "damaged")]
    [InlineData("{\"version\":1,\"texts\":{\"t\":5}}", null, "", true, "damaged")]
    [InlineData("{\"ints\":{\"a\":1}}", null, "a=1", true, "damaged")]
    // a newer game's store: read for what it holds, and kept aside before this version replaces it
    [InlineData("{\"version\":2,\"ints\":{\"a\":1},\"later\":[]}", null, "a=1", true, "newer version")]
    // fine as it is
    [InlineData("\uFEFF{\"version\":1,\"ints\":{\"a\":1}}", null, "a=1", false, null)]
    [InlineData("{\"version\":1,\"later\":{\"x\":[1,{}]},\"ints\":{\"a\":1}}", null, "a=1", false, null)]
    // leftover temp file from a save that was cut off
    [InlineData("garbage", WholeTemp, "a=9", true, "unfinished save")]
    [InlineData(null, WholeTemp, "a=9", false, "unfinished save")]
    [InlineData(null, "{\"version\":1,\"ints\":{\"a\":9", "", false, "new store")]
    [InlineData(null, null, "", false, "new store")]
    public void Opening_recovers_what_it_can_and_says_so(string? main, string? temp, string expected, bool movedAside, string? logged)
    {
        if (main is not null) File.WriteAllText(PrefsPath, main);
        if (temp is not null) File.WriteAllText(TempPath, temp);
        var log = new Log();

        var store = new PreferenceStore(PrefsPath, log);

        Assert.Equal(expected, PreferenceStoreTests.Dump(store));
        string[] corrupt = CorruptFiles();
        Assert.Equal(movedAside ? 1 : 0, corrupt.Length);
        if (movedAside)
        {
            Assert.Equal(File.ReadAllBytes(corrupt[0]), System.Text.Encoding.UTF8.GetBytes(main!));
            Assert.Contains(log.Lines, l => l.Contains(PrefsPath) && l.Contains(corrupt[0]));
        }
        if (logged is null)
            Assert.Empty(log.Lines);
        else
            Assert.Contains(log.Lines, l => l.StartsWith("prefs: ") && l.Contains(logged));

        // Whatever was recovered is on disk again, whole, and the next launch is quiet.
        var nextLog = new Log();
        // Opened with no Flush before it, so equal contents mean that the first constructor wrote
        // them.
        var next = new PreferenceStore(PrefsPath, nextLog);
        Assert.Equal(expected, PreferenceStoreTests.Dump(next));
        // The same count as before: the second opening found nothing more to set aside.
        Assert.Equal(movedAside ? 1 : 0, CorruptFiles().Length);
        Assert.False(File.Exists(TempPath));
        Assert.DoesNotContain(nextLog.Lines, l => l.Contains("damaged"));
    }

    [Fact]
    public void Each_damaged_file_is_kept_under_its_own_name()
    {
        File.WriteAllText(PrefsPath, "first damage");
        _ = new PreferenceStore(PrefsPath, new Log());
        // Replaces whatever the first opening left at the path, so the second one meets new
        // damage.
        File.WriteAllText(PrefsPath, "second damage");
        _ = new PreferenceStore(PrefsPath, new Log());

        // Sorted by content, since the order of the file names is not part of the rule. Had both
        // used one name, a single text would be left.
        string[] kept = CorruptFiles().Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first damage", "second damage"], kept);
    }
}
