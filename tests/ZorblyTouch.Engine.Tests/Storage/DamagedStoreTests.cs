/*
 * Feeds PreferenceStore files that are cut, garbled, re-encoded, oversized or not files at all,
 * and compares what it gives back with what was still readable. Most tests go through Open, which
 * writes one case into its own folder, opens the store there and adds the outcome to a Tally;
 * Report then prints the counts and fails on any fault. The expected entries come from fixed
 * tables or a plain text search, not from the store's own reader. The tests for large stores and
 * for things that are not stores open it directly, because they also check memory, log lines and
 * later saves.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Xunit.Abstractions;

namespace ZorblyTouch.Engine.Tests.Storage;

/// <summary>
/// Damaged stores of every sort: whatever could still be read comes back, nothing crashes or hangs,
/// and the damaged file is kept aside byte for byte.
/// </summary>
public sealed class DamagedStoreTests : IDisposable
{
    readonly ITestOutputHelper _out;
    readonly TempFolder _folder = new();

    public DamagedStoreTests(ITestOutputHelper output) { _out = output; }

    public void Dispose() => _folder.Dispose();

    // A store as a player's would be after some play: both types, odd texts, keys on both sides of
    // the sort order.
    static readonly (string Key, object Value)[] Saved =
    [
        ("Level", 7), ("TotalUnlockLevel", 7), ("bestScore", 950), ("negative", -2147483648),
        ("starScore", 2147483647), ("zero", 0), ("SFX", "ON"), ("name", "say \"hi\"\n\\ok"),
        ("unicode", "ünïcødé ✓ 🎮"), ("empty", ""), ("quitFlag", "false"),
    ];

    /// <summary>
    /// Lets the store itself write the sample entries, so the cuts are made in its true layout.
    /// Flush must come before the read, or the file may not hold the entries yet.
    /// </summary>
    static byte[] RealStoreBytes(string folder)
    {
        string path = Path.Combine(folder, "real.json");
        var store = new PreferenceStore(path, new Log());
        foreach (var (key, value) in Saved)
            if (value is int n) store.SetInt(key, n); else store.SetString(key, (string)value);
        store.Flush();
        return File.ReadAllBytes(path);
    }

    // Where each entry's text ends in the file, found by looking for it: the oracle for a cut.
    static Dictionary<string, (int End, bool IsNumber)> EntryEnds(byte[] file)
    {
        // The search compares bytes, so the text must be escaped just as the store escapes it;
        // this encoder leaves accented letters as they are and writes a quote as \".
        var options = new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        var ends = new Dictionary<string, (int, bool)>();
        foreach (var (key, value) in Saved)
        {
            // The key's opening quote is part of the text, so "Level" cannot match inside
            // "TotalUnlockLevel".
            string text = $"\"{key}\": " + JsonSerializer.Serialize(value, value.GetType(), options);
            int at = file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));
            // Without this check a missing entry, with at = -1, would give a wrong end and quietly
            // spoil the expectations.
            Assert.True(at >= 0, $"'{text}' is not in the file");
            // End is a byte offset just past the entry, so the length is counted in UTF-8 bytes,
            // not characters: ✓ is one character but three bytes. The entry "zero": 0 takes 9
            // bytes, so found at 40 it ends at 49.
            ends[key] = (at + Encoding.UTF8.GetByteCount(text), value is int);
        }
        return ends;
    }

    /// <summary>
    /// Values are boxed as int or string, so a later Equals tells the number 7 from the text "7". A
    /// key listed twice makes ToDictionary throw, which Open counts as a crash.
    /// </summary>
    static Dictionary<string, object> Contents(PreferenceStore store) =>
        store.Entries().ToDictionary(e => e.Key, e => e.Int is int i ? (object)i : e.Text!);

    /// <summary>
    /// Running totals for one test, passed through its calls of Open. Files also numbers the case
    /// folders.
    /// </summary>
    sealed class Tally
    {
        public int Files, Expected, Lost, Crashes, NotKeptAside, Invented;
        public readonly List<string> Faults = new();
        /// <summary>
        /// Only the first 20 messages are kept, so a loop over hundreds of cuts still fails with a
        /// readable text; the counters go on counting.
        /// </summary>
        public void Fault(string what) { if (Faults.Count < 20) Faults.Add(what); }
    }

    // Opens the store at a damaged file and checks what came back against what was readable.
    void Open(string name, byte[]? content, Action<string>? make, IReadOnlyDictionary<string, object> readable, bool keptAside, Tally tally)
    {
        // Files is raised only after the name is made, so the first case gets case-0000. A folder
        // per case matters because the search for kept files below expects to find just one.
        string dir = Path.Combine(_folder.Path, "case-" + tally.Files.ToString("D4"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, DataPaths.PrefsFileName);
        if (content is not null) File.WriteAllBytes(path, content);
        make?.Invoke(path);
        tally.Files++;
        tally.Expected += readable.Count;
        var log = new Log();
        Dictionary<string, object> got;
        try
        {
            // Listing the entries happens inside the guarded call too, so a hang or an exception
            // there is caught as well as one in the constructor.
            got = WithoutHanging(name, () => Contents(new PreferenceStore(path, log)));
        }
        catch (Exception e)
        {
            tally.Crashes++;
            tally.Fault($"{name}: {e.GetType().Name}: {e.Message}");
            // With nothing to compare, the case counts as a crash only; its entries are not added
            // to Lost as well.
            return;
        }
        foreach (var (key, value) in readable)
        {
            // A changed value counts as lost, and so does one that came back with the other type.
            if (!got.TryGetValue(key, out var back) || !back.Equals(value))
            {
                tally.Lost++;
                tally.Fault($"{name}: lost {key} = {value} (log: {string.Join(" | ", log.Lines)})");
            }
        }
        // This catches half-read values: if a cut turned 950 into 95, bestScore would not be in
        // readable, and its return would be reported here.
        foreach (var key in got.Keys.Where(k => !readable.ContainsKey(k)))
        {
            tally.Invented++;
            tally.Fault($"{name}: came back with {key} = {got[key]}, which the file did not hold");
        }
        if (keptAside)
        {
            // Searches files and folders alike, since the number of things kept is checked as well
            // as their content.
            string[] aside = Directory.GetFileSystemEntries(dir, DataPaths.PrefsFileName + ".corrupt-*");
            // Exactly one copy must exist, and it must equal the damaged bytes; two copies fail
            // just as none does.
            bool same = aside.Length == 1 && (content is null || (File.Exists(aside[0]) && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(content)));
            if (!same)
            {
                tally.NotKeptAside++;
                tally.Fault($"{name}: the damaged file was not kept aside as it was ({aside.Length} kept)");
            }
        }
    }

    static T WithoutHanging<T>(string name, Func<T> open)
    {
        // A watchdog, not a measurement: a store that hangs must fail this test rather than the run.
        var task = Task.Run(open);
        // Wait gives false when the time runs out and throws an AggregateException when open
        // failed, so Result is read only after success. A task that hangs is left running, as it
        // cannot be stopped from here.
        if (!task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException($"{name}: opening the store never returned");
        return task.Result;
    }

    void Report(string what, Tally t)
    {
        // Written before the assertion, so the counts are there for a failed run too.
        _out.WriteLine($"{what}: {t.Files} files, {t.Expected} readable entries, {t.Lost} lost, {t.Invented} invented, {t.Crashes} crashes, {t.NotKeptAside} not kept aside");
        Assert.True(t.Lost == 0 && t.Crashes == 0 && t.NotKeptAside == 0 && t.Invented == 0, string.Join("\n", t.Faults));
    }

    [Fact]
    public void A_store_cut_at_any_byte_keeps_every_entry_written_before_the_cut()
    {
        byte[] real = RealStoreBytes(_folder.Path);
        var ends = EntryEnds(real);
        var tally = new Tally();
        // Stops one short of the full length, because the uncut store is not damaged. Take a
        // number whose End is 49: a cut at 49 keeps all its digits but not the byte that closes
        // it, so it is expected only from 50 on. A text with the same End is expected from 49, as
        // its closing quote is already there.
        for (int cut = 0; cut < real.Length; cut++)
        {
            // A number needs the byte after it: "95" is not what "950" was.
            var readable = Saved.Where(e => cut >= ends[e.Key].End + (ends[e.Key].IsNumber ? 1 : 0))
                .ToDictionary(e => e.Key, e => e.Value);
            Open($"cut at {cut}", real[..cut], null, readable, keptAside: true, tally);
        }
        Report("cuts", tally);
    }

    /// <summary>
    /// These fragments are spliced into the hand-written stores below, and AllGood lists what they
    /// hold; a change to one needs the same change in the other.
    /// </summary>
    const string Good = "\"a\": 1, \"c\": 3";
    const string GoodTexts = "\"t\": \"x\", \"u\": \"y\"";
    static readonly Dictionary<string, object> AllGood = new() { ["a"] = 1, ["c"] = 3, ["t"] = "x", ["u"] = "y" };

    // One bad entry "b" between good ones, in the ints or in the texts.
    public static TheoryData<string, string, bool> BadValues => new()
    {
        { "too large", "99999999999", false },
        { "below the smallest int", "-2147483649", false },
        { "a decimal", "1.5", false },
        { "an exponent", "1e3", false },
        { "null", "null", false },
        { "a quoted number", "\"500\"", false },
        { "a truth value", "true", false },
        { "a list", "[1, [2]]", false },
        { "an object", "{\"x\": {\"y\": 1}}", false },
        { "not a JSON number", "NaN", false },
        { "a hex number", "0x10", false },
        { "a leading zero", "012", false },
        { "a plus sign", "+1", false },
        { "a bare word", "ten", false },
        { "deep nesting", new string('[', 200) + new string(']', 200), false },
        { "a number for a text", "5", true },
        { "null for a text", "null", true },
        { "a list for a text", "[\"x\"]", true },
        { "a bad escape", "\"a\\qb\"", true },
        { "a lone surrogate", "\"\\ud800\"", true },
        { "a raw line break", "\"O\nN\"", true },
        { "a raw control character", "\"O\u0001N\"", true },
    };

    /// <summary>
    /// The bad entry stands between two good ones, so the reader must get past it: "a" or "t" shows
    /// that earlier entries survive, "c" or "u" that later ones do.
    /// </summary>
    [Theory, MemberData(nameof(BadValues))]
    public void A_bad_value_drops_only_its_own_entry_and_the_log_names_it(string why, string bad, bool inTexts)
    {
        string ints = inTexts ? Good : $"\"a\": 1, \"b\": {bad}, \"c\": 3";
        string texts = inTexts ? $"\"t\": \"x\", \"b\": {bad}, \"u\": \"y\"" : GoodTexts;
        // Doubled braces stand for one brace in the file. For "too large" the ints come out as
        // {"a": 1, "b": 99999999999, "c": 3}.
        byte[] file = Encoding.UTF8.GetBytes($"{{\"version\": 1, \"ints\": {{{ints}}}, \"texts\": {{{texts}}}}}");
        var tally = new Tally();
        // AllGood has no "b", so a value that was rounded, converted or defaulted instead of
        // dropped counts as invented.
        Open(why, file, null, AllGood, keptAside: true, tally);
        Report(why, tally);

        // Reopened: the entry is named where the damage was found.
        string dir = Path.Combine(_folder.Path, "named");
        // Open keeps its log to itself, so the same bytes are opened again in another folder with
        // a log this test can read.
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, DataPaths.PrefsFileName), file);
        var log = new Log();
        _ = new PreferenceStore(Path.Combine(dir, DataPaths.PrefsFileName), log);
        Assert.True(log.Lines.Any(l => l.Contains("\"b\"")), $"{why}: {string.Join(" | ", log.Lines)}");
    }

    // Text that is not what we write but loses nothing.
    public static TheoryData<string, string> OddText => new()
    {
        { "comments", "{\"version\": 1, /* mine */ \"ints\": {\"a\": 1, // one\n \"c\": 3}, \"texts\": {" + GoodTexts + "}}" },
        { "trailing commas", "{\"version\": 1, \"ints\": {" + Good + ",}, \"texts\": {" + GoodTexts + ",},}" },
        { "missing commas", "{\"version\": 1 \"ints\": {\"a\": 1 \"c\": 3} \"texts\": {" + GoodTexts + "}}" },
        { "garbage between entries", "{\"version\": 1, \"ints\": {\"a\": 1, @@@, \"c\": 3}, \"texts\": {" + GoodTexts + "}}" },
        { "garbage between sections", "{\"version\": 1, \"ints\": {" + Good + "}, %%% \"texts\": {" + GoodTexts + "}}" },
        { "an unquoted key", "{\"version\": 1, \"ints\": {\"a\": 1, b: 2, \"c\": 3}, \"texts\": {" + GoodTexts + "}}" },
        { "garbage before", "xx{\"version\": 1, \"ints\": {" + Good + "}, \"texts\": {" + GoodTexts + "}}" },
        { "two objects", "{\"version\": 1, \"ints\": {" + Good + "}}{\"texts\": {" + GoodTexts + "}}" },
        { "no version", "{\"ints\": {" + Good + "}, \"texts\": {" + GoodTexts + "}}" },
        { "a version that is text", "{\"version\": \"1\", \"ints\": {" + Good + "}, \"texts\": {" + GoodTexts + "}}" },
        { "a newer version", "{\"version\": 3, \"ints\": {" + Good + "}, \"texts\": {" + GoodTexts + "}, \"cloud\": {\"id\": [1]}}" },
        // What a machine that crashed while writing can leave behind.
        { "a zero byte between entries", "{\"version\": 1, \"ints\": {\"a\": 1,\u0000\"c\": 3}, \"texts\": {" + GoodTexts + "}}" },
        { "zero bytes after a value", "{\"version\": 1, \"ints\": {\"a\": 1\u0000\u0000, \"c\": 3}, \"texts\": {" + GoodTexts + "}}" },
        { "zero bytes in place of the white space", "{\"version\":\u00001,\u0000\"ints\":\u0000{\"a\":\u00001,\u0000\"c\":\u00003},\u0000\"texts\": {" + GoodTexts + "}}\u0000\u0000\u0000\u0000" },
        { "stray bytes before a key", "{\"version\": 1, \"ints\": {\"a\": 1, x\"c\": 3}, \"texts\": {\"t\": \"x\", ~~\"u\": \"y\"}}" },
    };

    [Theory, MemberData(nameof(OddText))]
    public void Text_we_never_write_still_gives_every_entry(string why, string text)
    {
        var tally = new Tally();
        // Although no entry is lost, the file must still be kept aside. In the case of the
        // unquoted key, b is not in AllGood and so must not come back.
        Open(why, Encoding.UTF8.GetBytes(text), null, AllGood, keptAside: true, tally);
        Report(why, tally);
    }

    public static TheoryData<string, string> Encodings => new()
    {
        { "UTF-16 little-endian with a mark", "utf-16le-bom" },
        { "UTF-16 little-endian", "utf-16le" },
        { "UTF-16 big-endian with a mark", "utf-16be-bom" },
        { "UTF-16 big-endian", "utf-16be" },
        { "UTF-32 with a mark", "utf-32le-bom" },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void A_store_saved_again_in_another_encoding_is_read_whole(string why, string encoding)
    {
        // The extra entry has letters outside ASCII in its key and its value, and 🎮 takes two
        // UTF-16 units, so a reader that merely skipped the zero bytes would get it wrong.
        string text = "{\"version\": 1, \"ints\": {" + Good + "}, \"texts\": {\"t\": \"x\", \"u\": \"y\", \"é\": \"ünï ✓ 🎮\"}}";
        // The first argument chooses big-endian and the second only decides whether GetPreamble
        // returns a mark.
        Encoding enc = encoding switch
        {
            "utf-16le-bom" or "utf-16le" => new UnicodeEncoding(false, true),
            "utf-16be-bom" or "utf-16be" => new UnicodeEncoding(true, true),
            _ => new UTF32Encoding(false, true),
        };
        // GetBytes adds no mark by itself, so the cases without one leave the reader nothing but
        // the bytes to tell the encoding from.
        byte[] bytes = encoding.EndsWith("-bom") ? [.. enc.GetPreamble(), .. enc.GetBytes(text)] : enc.GetBytes(text);
        var tally = new Tally();
        Open(why, bytes, null, new Dictionary<string, object>(AllGood) { ["é"] = "ünï ✓ 🎮" }, keptAside: true, tally);
        Report(why, tally);
    }

    // A store far larger than any the game writes is damage too, but what it holds is still read.
    public static TheoryData<string> LargeStores => new()
    {
        "a real store followed by 50 MiB of white space",
        "a text of 1 MiB among the entries",
        "a text of 70 MiB among the entries",
        "2 MiB of white space inside the store",
    };

    [Theory, MemberData(nameof(LargeStores))]
    public void A_store_larger_than_the_limit_keeps_every_entry_it_holds(string what)
    {
        string dir = _folder.Path;
        string path = Path.Combine(dir, DataPaths.PrefsFileName);
        var readable = Saved.ToDictionary(e => e.Key, e => e.Value);
        byte[] real = RealStoreBytes(dir);
        switch (what)
        {
            case "a real store followed by 50 MiB of white space":
                // The inner using closes the file before its size is taken and the store opens it.
                using (var f = File.Create(path))
                {
                    f.Write(real);
                    // One block of 1 MiB (1 << 20 bytes) written 50 times, so the test need not
                    // hold 50 MiB at once.
                    var spaces = new byte[1 << 20];
                    spaces.AsSpan().Fill((byte)' ');
                    for (int i = 0; i < 50; i++) f.Write(spaces);
                }
                break;
            case "a text of 1 MiB among the entries":
            case "a text of 70 MiB among the entries":
            {
                // The game saved it so itself: one text grew far beyond any real value.
                var store = new PreferenceStore(path, new Log());
                foreach (var (key, value) in Saved)
                    if (value is int n) store.SetInt(key, n); else store.SetString(key, (string)value);
                // "y" is one byte in UTF-8, so 70 << 20 characters make 73,400,320 bytes. The key
                // is not in readable: this one text must be dropped while its neighbours stay.
                store.SetString("SFXlong", new string('y', what.Contains("70") ? 70 << 20 : 1 << 20));
                store.Flush();
                break;
            }
            default:
            {
                string text = Encoding.UTF8.GetString(real);
                // The index counts characters and is used only to slice the same string, so the
                // non-ASCII entries do not shift it.
                int at = text.IndexOf("\"texts\"", StringComparison.Ordinal);
                File.WriteAllText(path, text[..at] + new string(' ', 2 << 20) + text[at..]);
                break;
            }
        }
        long size = new FileInfo(path).Length;
        var log = new Log();

        var (reopened, allocated) = WithoutHanging(what, () =>
        {
            // The counter belongs to the current thread, so both readings must be taken inside the
            // task, around the constructor; tests running elsewhere do not add to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var opened = new PreferenceStore(path, log);
            return (opened, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        var back = Contents(reopened);

        // Sorted on both sides because the order of entries does not matter here. Full equality
        // also fails on an extra entry such as SFXlong.
        Assert.Equal(readable.OrderBy(e => e.Key), back.OrderBy(e => e.Key));
        string aside = Assert.Single(Directory.GetFiles(dir, DataPaths.PrefsFileName + ".corrupt-*"));
        Assert.Equal(size, new FileInfo(aside).Length);
        Assert.Contains(log.Lines, l => l.Contains("of more than 1024 KiB") && l.Contains(aside));
        if (what.StartsWith("a text")) Assert.Contains(log.Lines, l => l.Contains("\"SFXlong\"") && l.Contains("longer than 64 KiB"));
        // Read a piece at a time: memory for the first MiB or so, never for the whole file.
        Assert.True(allocated < 16L << 20, $"{allocated} bytes allocated to open a store of {size} bytes");
        _out.WriteLine($"{what}: {size} bytes, {back.Count} entries back, {allocated} bytes allocated");
    }

    // Things that are not a store at all. Each is named in the log, moved aside whole, and the
    // store then saves where it belongs.
    public static TheoryData<string, string> NotStores => new()
    {
        { "a named pipe", "named pipe" },
        { "a link to /dev/zero", "a link to /dev/zero, a character device" },
        { "a directory", "a directory" },
        { "a link to a directory", "a directory" },
        { "a socket", "a socket" },
        { "a file of 2 MiB", "of more than 1024 KiB" },
        { "a named pipe as the unfinished save", "named pipe" },
    };

    [Theory, MemberData(nameof(NotStores))]
    public void Something_else_at_the_store_path_is_named_and_kept_aside(string what, string said)
    {
        string dir = _folder.Path;
        string path = Path.Combine(dir, DataPaths.PrefsFileName);
        // The unfinished save lives at the store path plus ".tmp"; in that case the store path
        // itself stays empty.
        string occupied = what.EndsWith("unfinished save") ? path + ".tmp" : path;
        // Declared for the whole method, so that a bound socket stays open until the last
        // assertion; the other cases never bind it.
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (what)
        {
            case "a named pipe":
            case "a named pipe as the unfinished save":
                Run("mkfifo", occupied);
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(occupied, "/dev/zero"); break;
            // The inner folder makes the directory non-empty, so it has to be moved with its
            // content.
            case "a directory": Directory.CreateDirectory(Path.Combine(occupied, "inside")); break;
            case "a link to a directory":
                Directory.CreateDirectory(Path.Combine(dir, "elsewhere"));
                File.CreateSymbolicLink(occupied, Path.Combine(dir, "elsewhere"));
                break;
            case "a socket":
                // Kept open: closing a bound socket removes its file.
                listener.Bind(new UnixDomainSocketEndPoint(occupied));
                break;
            case "a file of 2 MiB":
                // The padding alone is 2,097,152 bytes, which puts an otherwise well-formed file
                // past the limit named in the log.
                File.WriteAllBytes(occupied, Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"a\": 1}, \"pad\": \"" + new string(' ', 2 << 20) + "\"}"));
                break;
        }
        var log = new Log();

        // Opening a pipe that has no writer blocks, and /dev/zero never ends, so these cases would
        // hang a store that simply read the path.
        var store = WithoutHanging(what, () => new PreferenceStore(path, log));

        Assert.True(log.Lines.Any(l => l.Contains(said) && l.Contains(occupied)), string.Join(" | ", log.Lines));
        // The kept name is built from the occupied path, so a pipe at the ".tmp" path is kept
        // under a name that starts with the temporary file's.
        string aside = Assert.Single(Directory.GetFileSystemEntries(dir, Path.GetFileName(occupied) + ".corrupt-*"));
        // A link counts as kept whatever kind is reported for it.
        Assert.True(FileKinds.Of(aside) != FileKind.Missing || FileKinds.IsLink(aside), $"{what} was not kept");
        store.SetInt("score", 5);
        store.Flush();
        // Read through a fresh store, so the 5 must come from disk; the default of 0 would show
        // that nothing was saved.
        Assert.Equal(5, new PreferenceStore(path, new Log()).GetInt("score", 0));
        // Checked only after Flush, so the log also covers the save made once the obstacle was
        // moved.
        Assert.False(log.Lines.Any(l => l.Contains("could not save")), string.Join(" | ", log.Lines));
    }

    static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        // A non-zero exit code fails the test with the program's own error text, instead of
        // letting it go on without its pipe.
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }
}
