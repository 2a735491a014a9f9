/*
 * Exercises PreferenceStore, an int and text store saved as JSON, through its public calls and the
 * file it leaves behind. Most tests change a store, save it with Flush or by passing time through
 * Tick, then open a second store on the same path to learn what really reached the disk. Tests
 * that need no file pass a null path and look at memory and the dirty flag alone. xUnit builds a
 * new instance of the class for each test case, so the folder and the log are never shared between
 * cases.
 */
namespace ZorblyTouch.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly Log _log = new();

    string PrefsPath => _folder.File(DataPaths.PrefsFileName);

    PreferenceStore Open() => new(PrefsPath, _log);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// An entry holds either an int or a text. One with an int prints bare and any other in quotes,
    /// so int 7 and text ON give "score=7 sound='ON'" and a key that came back under the wrong type
    /// shows.
    /// </summary>
    internal static string Dump(PreferenceStore store) =>
        string.Join(" ", store.Entries().Select(e => e.Int is int i ? $"{e.Key}={i}" : $"{e.Key}='{e.Text}'"));

    [Fact]
    public void Values_survive_into_a_new_instance()
    {
        // The keys and values cover both int limits, characters that JSON must escape, text
        // outside ASCII, and a key and value that are both empty.
        var store = Open();
        store.SetInt("a", int.MinValue);
        store.SetInt("B", int.MaxValue);
        store.SetString("_quote", "say \"hi\"\n\\ok");
        store.SetString("é", "ünïcødé ✓ 🎮");
        store.SetString("", "");
        store.SetInt("gone", 1);
        // One key is written under both types. The later int has to replace the text, so the
        // reopened store must list "swapped" once, as 3.
        store.SetString("swapped", "text first");
        store.SetInt("swapped", 3);
        store.DeleteKey("gone");
        store.Flush();

        var reopened = new PreferenceStore(PrefsPath, new Log());

        // The order is by character code, not by language: "B" (0x42) comes before "_" (0x5F), "a"
        // (0x61) and "é" (0xE9). A culture-aware sort would place "a" ahead of "B" and fail here.
        Assert.Equal(
            new (string, int?, string?)[] { ("", null, ""), ("B", int.MaxValue, null), ("_quote", null, "say \"hi\"\n\\ok"),
             ("a", int.MinValue, null), ("swapped", 3, null), ("é", null, "ünïcødé ✓ 🎮") },
            reopened.Entries());
        // Loading fills the store without counting as a change; otherwise every start would lead
        // to a needless save.
        Assert.False(reopened.IsDirty);
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void Background_saves_capture_the_values_of_their_moment_and_flush_waits_for_them()
    {
        var store = Open();
        store.WriteInBackground = true;
        store.SetInt("stars", 5);
        store.Tick(1.1);                 // starts a save of stars = 5 on a worker
        // The flag tells of changes since the last capture, not of bytes on disk, so it is already
        // false while the worker may still be writing.
        Assert.False(store.IsDirty);
        store.SetInt("stars", 6);        // after the capture: pending again
        Assert.True(store.IsDirty);
        store.Flush();                   // waits for the worker, then saves 6 itself
        Assert.False(store.IsDirty);
        // Had Flush not waited, the worker's older save of 5 could land after the newer one and be
        // read back here.
        Assert.Equal(6, new PreferenceStore(PrefsPath, new Log()).GetInt("stars", 0));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void The_file_lists_keys_in_order_under_their_type()
    {
        var store = Open();
        // Keys go in out of order, and a text before the ints, so the sorted and grouped result
        // cannot come from insertion order.
        store.SetString("zeta", "ON");
        store.SetInt("beta", 2);
        store.SetInt("alpha", 1);
        store.Flush();

        string json = File.ReadAllText(PrefsPath);
        // White space is dropped before comparing, which leaves the indentation free to change.
        // Nothing is lost by that, since no key or value here contains any.
        Assert.Equal(
            "{\"version\":1,\"ints\":{\"alpha\":1,\"beta\":2},\"texts\":{\"zeta\":\"ON\"}}",
            string.Concat(json.Where(c => !char.IsWhiteSpace(c))));
    }

    /// <summary>
    /// The last write decides the type. With 5 and "five", text written second gives GetInt its
    /// default -1, while int written second gives GetString its default "none". The row with text
    /// "5" shows that digits in a text are not parsed into an int.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, -1, "none")]
    [InlineData(5, null, false, 5, "none")]
    [InlineData(null, "5", false, -1, "5")]
    [InlineData(5, "five", false, -1, "five")]
    [InlineData(5, "five", true, 5, "none")]
    public void Reading_the_other_type_gives_the_default(int? intValue, string? textValue, bool textFirst, int expectedInt, string expectedText)
    {
        var store = new PreferenceStore(null, _log);
        if (textFirst && textValue is not null) store.SetString("k", textValue);
        if (intValue is int i) store.SetInt("k", i);
        if (!textFirst && textValue is not null) store.SetString("k", textValue);

        Assert.Equal(expectedInt, store.GetInt("k", -1));
        Assert.Equal(expectedText, store.GetString("k", "none"));
        // HasKey ignores the type: one write of either kind is enough.
        Assert.Equal(intValue is not null || textValue is not null, store.HasKey("k"));
    }

    [Theory]
    [InlineData("set same int", false)]
    [InlineData("set other int", true)]
    [InlineData("set int as text", true)]
    [InlineData("set text as int", true)]
    [InlineData("set same text", false)]
    [InlineData("set new key", true)]
    [InlineData("delete missing key", false)]
    [InlineData("delete key", true)]
    [InlineData("delete all", true)]
    public void Only_real_changes_make_the_store_dirty(string change, bool dirty)
    {
        var store = new PreferenceStore(null, _log);
        store.SetInt("n", 1);
        store.SetString("t", "x");
        // There is no file behind a null path, yet Flush still has to clear the flag, or every
        // case below would start out dirty.
        store.Flush();
        Assert.False(store.IsDirty);

        switch (change)
        {
            case "set same int": store.SetInt("n", 1); break;
            case "set other int": store.SetInt("n", 2); break;
            // The characters match the old value, but the type moves from int to text, and that
            // counts as a change.
            case "set int as text": store.SetString("n", "1"); break;
            case "set text as int": store.SetInt("t", 0); break;
            case "set same text": store.SetString("t", "x"); break;
            // Zero is stored like any other value. Adding the key is the change, even though a
            // reader asking with default 0 would see no difference.
            case "set new key": store.SetInt("m", 0); break;
            case "delete missing key": store.DeleteKey("m"); break;
            case "delete key": store.DeleteKey("n"); break;
            case "delete all": store.DeleteAll(); break;
            default: throw new ArgumentException(change);
        }

        Assert.Equal(dirty, store.IsDirty);
    }

    /// <summary>
    /// The limit is inclusive: 0.5 + 0.49 does not save, 0.5 + 0.5 does. Time passed before the
    /// change counts too, so after 2.0 idle seconds a tick of 0.016 saves at once. Negative and NaN
    /// steps must be skipped: counting -0.4 would leave 0.6 in the sixth row, and a NaN added to
    /// the sum would make every later comparison false.
    /// </summary>
    [Theory]
    [InlineData(new double[0], new[] { 0.5 }, false)]
    [InlineData(new double[0], new[] { 0.5, 0.49 }, false)]
    [InlineData(new double[0], new[] { 0.5, 0.5 }, true)]
    [InlineData(new double[0], new[] { 1.0 }, true)]
    [InlineData(new[] { 2.0 }, new[] { 0.016 }, true)]
    [InlineData(new double[0], new[] { 0.5, -0.4, double.NaN, 0.5 }, true)]
    public void Tick_saves_a_change_once_a_second_has_passed_since_the_last_save(double[] ticksBefore, double[] ticksAfter, bool saved)
    {
        var store = Open();
        foreach (double t in ticksBefore) store.Tick(t);
        store.SetInt("score", 42);
        foreach (double t in ticksAfter) store.Tick(t);

        Assert.Equal(saved, File.Exists(PrefsPath));
        // Saved and dirty must be exact opposites, so a file written without clearing the flag
        // fails, as does a flag cleared without a file.
        Assert.Equal(!saved, store.IsDirty);
    }

    [Fact]
    public void A_save_restarts_the_clock()
    {
        var store = Open();
        store.SetInt("score", 1);
        store.Tick(1.0);
        store.SetInt("score", 2);

        // The save at 1.0 sets the clock back, so 0.6 is too early and 0.6 + 0.6 = 1.2 is due.
        // Without the restart this first tick would already have written 2.
        store.Tick(0.6);
        Assert.Equal(1, new PreferenceStore(PrefsPath, new Log()).GetInt("score", 0));
        store.Tick(0.6);
        Assert.Equal(2, new PreferenceStore(PrefsPath, new Log()).GetInt("score", 0));
    }

    [Fact]
    public void Nothing_is_written_while_clean()
    {
        var store = Open();
        store.SetInt("score", 1);
        store.Flush();
        // Replaces the file behind the store's back, so that any write at all, even of identical
        // values, would wipe out the marker text.
        File.WriteAllText(PrefsPath, "sentinel");

        store.SetInt("score", 1);
        store.Tick(5);
        store.Flush();

        Assert.Equal("sentinel", File.ReadAllText(PrefsPath));
    }

    /// <summary>
    /// One leftover is cut off and the other is complete, valid JSON. Both must be ignored, because
    /// a save counts only once it stands under the real name; reading the second would give 99
    /// instead of 7.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"score\":99,\"li")]
    [InlineData("{\"version\":1,\"ints\":{\"score\":99},\"texts\":{}}")]
    public void An_interrupted_save_leaves_the_last_finished_one(string leftoverTemp)
    {
        var store = Open();
        store.SetInt("score", 7);
        store.SetString("sound", "ON");
        store.Flush();
        File.WriteAllText(PrefsPath + ".tmp", leftoverTemp);

        var reopened = new PreferenceStore(PrefsPath, _log);

        Assert.Equal("score=7 sound='ON'", Dump(reopened));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        // The leftover is removed, but not silently: the log has to name it.
        Assert.Contains(_log.Lines, l => l.Contains(PrefsPath + ".tmp"));
    }

    [Fact]
    public void A_failed_save_is_logged_once_kept_pending_and_retried()
    {
        // A plain file used as a parent folder makes every save fail whatever rights the user has,
        // which a folder marked read-only would not do for root.
        string blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"), _log);
        store.SetInt("score", 5);

        store.Flush();
        // A full second makes a second attempt due. It fails for the same reason, and the single
        // log line expected below shows that the repeat is not logged again.
        store.Tick(1.0);

        Assert.True(store.IsDirty);
        Assert.Single(_log.Lines, l => l.StartsWith("prefs: could not save") && l.Contains(blocker));

        File.Delete(blocker);
        // With the blocker gone, the store has to create the missing folder itself before it can
        // write the value it kept.
        store.Tick(1.0);

        Assert.False(store.IsDirty);
        Assert.Equal(5, new PreferenceStore(Path.Combine(blocker, "prefs.json"), new Log()).GetInt("score", 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_replaces_the_file_rather_than_writing_into_it(bool inBackground)
    {
        // Another name for the same file sees its old bytes after a save only if the save made a
        // new file and renamed it over the old one; a save into the file itself would change both.
        var store = Open();
        store.WriteInBackground = inBackground;
        store.SetInt("score", 1);
        store.Flush();
        string other = _folder.File("prefs.json.other-name");
        // Without -s, ln makes a hard link: two names for one set of bytes, which part only when
        // one name is given a new file.
        Shell.Run("ln", PrefsPath, other);
        byte[] old = File.ReadAllBytes(PrefsPath);

        store.SetInt("score", 2);
        // When saving in the background this tick hands the work to a worker, and the Flush after
        // it waits for the end, so the files can be compared without a race.
        store.Tick(1.5);
        store.Flush();

        Assert.Equal(old, File.ReadAllBytes(other));
        Assert.Equal(2, new PreferenceStore(PrefsPath, new Log()).GetInt("score", 0));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void A_link_planted_where_a_save_is_written_first_is_not_followed()
    {
        var store = Open();
        store.SetInt("score", 1);
        store.Flush();
        string victim = _folder.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        // Opening the temp path for writing would follow this link and overwrite victim.txt, and
        // renaming the link into place would turn the preferences file into a link. The two checks
        // after the save cover one outcome each.
        File.CreateSymbolicLink(PrefsPath + ".tmp", victim);

        store.SetInt("score", 2);
        store.Flush();

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(2, new PreferenceStore(PrefsPath, new Log()).GetInt("score", 0));
    }

    [Fact]
    public void A_store_that_cannot_be_saved_says_why_and_a_working_one_says_nothing()
    {
        // Having no path means living in memory only, which is not reported as a failure to save.
        Assert.Null(new PreferenceStore(null, new Log()).NotSavingBecause);
        var working = Open();
        working.SetInt("score", 1);
        working.Flush();
        Assert.Null(working.NotSavingBecause);

        // Told by its host that the folder cannot be written: reads what is there, writes nothing.
        var told = new PreferenceStore(PrefsPath, new Log(), cannotSaveBecause: "the data folder is read-only");
        Assert.Equal(1, told.GetInt("score", 0));
        told.SetInt("score", 9);
        told.Flush();
        Assert.Equal("the data folder is read-only", told.NotSavingBecause);
        Assert.Equal(1, new PreferenceStore(PrefsPath, new Log()).GetInt("score", 0));

        // Saves that fail: said while they fail, no longer once one goes through.
        string blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var failing = new PreferenceStore(Path.Combine(blocker, "prefs.json"), new Log());
        // The path is already unusable here, but no reason is given until a save has been tried
        // and has failed.
        Assert.Null(failing.NotSavingBecause);
        failing.SetInt("score", 5);
        failing.Flush();
        Assert.Contains(blocker, failing.NotSavingBecause);
        File.Delete(blocker);
        failing.Tick(1.0);
        Assert.Null(failing.NotSavingBecause);
    }

    [Fact]
    public void Reads_writes_and_idle_ticks_do_not_allocate()
    {
        var store = Open();
        store.SetInt("score", 0);
        store.SetString("sound", "ON");
        store.Flush();
        Frames(store, 10); // JIT and first-touch work out of the way

        // The counter covers this thread alone, so tests running elsewhere cannot disturb it.
        // Background writing stays off, which means a save would run here and be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = Frames(store, 1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sum > 0);
        // Still dirty means that no save slipped in: 1010 ticks of 0.0001 come to about 0.1 s, far
        // below the one second that makes a save due.
        Assert.True(store.IsDirty);

        // Each pass changes both values, so the writing path is measured and not just the early
        // exit for equal values. The texts are literals and the function is static, so the loop
        // itself allocates nothing.
        static int Frames(PreferenceStore store, int count)
        {
            int sum = 0;
            for (int i = 0; i < count; i++)
            {
                store.SetInt("score", i);
                store.SetString("sound", (i & 1) == 0 ? "ON" : "OFF");
                sum += store.GetInt("score", 0) + store.GetString("sound", "").Length;
                sum += store.HasKey("missing") ? 1 : 0;
                store.Tick(0.0001);
            }
            return sum;
        }
    }
}
