using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ZorblyTouch.Engine;

/// <summary>
/// Player preferences and small saved values: text keys holding either a 32-bit integer or a text,
/// kept in memory and saved to a JSON file about once a second while something changed.
/// </summary>
/// <remarks>
/// Not thread-safe by design: use it from the main loop only. Reads and writes are plain dictionary
/// lookups; call <see cref="Tick"/> every frame and changes reach the disk within about a second,
/// and call <see cref="Flush"/> on exit. Saving never throws into the game: failures are logged and
/// the changes stay pending. A damaged file is moved aside and every entry that can still be read is kept.
/// </remarks>
public sealed class PreferenceStore
{
    const int FormatVersion = 1;
    const double FlushIntervalSeconds = 1.0;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps non-ASCII texts readable in the file; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Text is null for an int entry, so one dictionary holds both types without boxing.
    readonly struct Value
    {
        public readonly int Int;
        public readonly string? Text;
        public Value(int value) { Int = value; Text = null; }
        public Value(string text) { Int = 0; Text = text; }
    }

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    readonly List<string> _writtenFirst = new();
    readonly Log _log;
    readonly string? _path;
    readonly string? _tempPath;
    // Why this run keeps its changes in memory only (the file exists but cannot be read, or the
    // host found the data folder cannot be written); null while it saves.
    string? _noSaves;
    string? _saveFailure; // why the last save failed; null once one succeeds
    double _secondsSinceFlush;
    bool _saveFailing;
    // The periodic save in flight on a worker, and how it ended (read back on the main loop).
    System.Threading.Tasks.Task? _write;
    volatile string? _writeError;

    /// <summary>
    /// Periodic saves (from <see cref="Tick"/>) write and sync the file on a worker thread, so a slow
    /// disk never stalls a frame; the values are captured on the main loop first. <see cref="Flush"/>
    /// stays synchronous and waits for a save in flight. Off by default (tests read the file at once).
    /// </summary>
    public bool WriteInBackground { get; set; }

    /// <summary>Opens the store saved at <paramref name="filePath"/>, or a memory-only store when it is null.</summary>
    /// <param name="filePath">The JSON file; its folder is created on the first save.</param>
    /// <param name="log">Receives one line about how the store was opened, and any save or recovery trouble.</param>
    /// <param name="cannotSaveBecause">
    /// Set when the caller already knows the file cannot be written (its folder cannot be): what it
    /// holds is read, nothing is ever written, and <see cref="NotSavingBecause"/> says why.
    /// </param>
    public PreferenceStore(string? filePath, Log log, string? cannotSaveBecause = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _noSaves = cannotSaveBecause;
        if (filePath is null)
            return;
        _path = Path.GetFullPath(filePath);
        _tempPath = _path + ".tmp";
        Load();
    }

    /// <summary>
    /// Why changes are not reaching the disk now (the file cannot be read and is kept as it is, the
    /// data folder cannot be written, or the last save failed), or null while they do. A store kept
    /// in memory by design (no file) gives null.
    /// </summary>
    public string? NotSavingBecause => _noSaves ?? _saveFailure;

    /// <summary>The file this store saves to, or null when it lives in memory only.</summary>
    public string? FilePath => _path;

    /// <summary>True while there are changes that have not been saved yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it holds a text.</summary>
    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out Value value) && value.Text is null ? value.Int : defaultValue;

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it holds an int.</summary>
    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out Value value) && value.Text is not null ? value.Text : defaultValue;

    /// <summary>Stores an int under <paramref name="key"/>, replacing whatever it held.</summary>
    public void SetInt(string key, int value)
    {
        ref Value slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        // Settings screens re-apply every value each frame; unchanged values must not cause saves.
        if (existed && slot.Text is null && slot.Int == value)
            return;
        slot = new Value(value);
        IsDirty = true;
    }

    /// <summary>Stores a text under <paramref name="key"/>, replacing whatever it held.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ref Value slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && string.Equals(slot.Text, value, StringComparison.Ordinal))
            return;
        slot = new Value(value);
        IsDirty = true;
    }

    /// <summary>
    /// Writes <paramref name="key"/> ahead of every other key of its type in the file. A file cut
    /// short keeps its entries from the start, so a key that tells whether the rest means anything
    /// belongs here: whenever anything of the file survives, it does too.
    /// </summary>
    public void WriteFirst(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_writtenFirst.Contains(key)) _writtenFirst.Add(key);
    }

    /// <summary>True when <paramref name="key"/> holds a value of either type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Removes <paramref name="key"/> if present.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            IsDirty = true;
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Every entry sorted by key (ordinal); exactly one of Int and Text is set. Allocates: meant for state dumps.</summary>
    public IEnumerable<(string Key, int? Int, string? Text)> Entries()
    {
        string[] keys = SortedKeys();
        var entries = new (string Key, int? Int, string? Text)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            Value value = _values[keys[i]];
            entries[i] = value.Text is null ? (keys[i], value.Int, null) : (keys[i], null, value.Text);
        }
        return entries;
    }

    /// <summary>Call every frame with the time since the last call; saves pending changes once about a second has passed since the last save.</summary>
    public void Tick(double elapsedSeconds)
    {
        if (elapsedSeconds > 0)
            _secondsSinceFlush += elapsedSeconds;
        if (_write != null && _write.IsCompleted) EndBackgroundWrite();
        if (IsDirty && _secondsSinceFlush >= FlushIntervalSeconds)
        {
            if (WriteInBackground) StartBackgroundWrite();
            else Flush();
        }
    }

    void StartBackgroundWrite()
    {
        if (_write != null) return; // one save at a time; the changes stay pending until it ends
        _secondsSinceFlush = 0;
        if (_path is null || _noSaves is not null)
        {
            IsDirty = false;
            return;
        }
        byte[] bytes = Serialize();
        IsDirty = false;
        _write = System.Threading.Tasks.Task.Run(() =>
        {
            try { SaveBytes(bytes); }
            catch (Exception e) when (IsIoFailure(e)) { _writeError = e.Message; }
        });
    }

    void EndBackgroundWrite()
    {
        _write!.Wait();
        _write = null;
        string? error = _writeError;
        _writeError = null;
        if (error == null) SaveSucceeded();
        else
        {
            IsDirty = true; // the captured values did not reach the disk
            SaveFailed(error);
        }
    }

    /// <summary>
    /// Saves pending changes now, replacing the file atomically. On failure the reason is logged
    /// and the changes stay pending for the next try; it never throws.
    /// </summary>
    public void Flush()
    {
        if (_write != null) EndBackgroundWrite();
        if (!IsDirty)
            return;
        // Failed saves also restart the clock, so a broken disk is retried about once a second, not every frame.
        _secondsSinceFlush = 0;
        if (_path is null || _noSaves is not null)
        {
            IsDirty = false;
            return;
        }

        try
        {
            Save();
            IsDirty = false;
            SaveSucceeded();
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            SaveFailed(e.Message);
        }
    }

    void SaveSucceeded()
    {
        _saveFailure = null;
        if (!_saveFailing) return;
        _saveFailing = false;
        _log.Write($"prefs: saved {_path} again");
    }

    void SaveFailed(string why)
    {
        // A temp file left behind is harmless: opening prefers the main file and only falls
        // back to a temp file that parses completely.
        _saveFailure = $"{_path} could not be saved ({why})";
        // One line per run of failures; a read-only disk would otherwise add a line every second.
        if (_saveFailing) return;
        _saveFailing = true;
        _log.Write($"prefs: could not save {_path} ({why}); changes kept in memory, will retry");
    }

    /// <summary>Writes captured contents: temp file, synced to disk, renamed over the store.</summary>
    void SaveBytes(byte[] bytes)
    {
        string path = _path!;
        string tempPath = _tempPath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Whatever an earlier save left there goes first: opening it as it is would follow a link
        // planted in its place and write the store into the file it leads to.
        File.Delete(tempPath);
        using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tempPath, path, overwrite: true);
    }

    // Written whole and synced before it replaces the real file, so a crash or power cut at any
    // point leaves either the previous save or this one, never a mix.
    void Save() => SaveBytes(Serialize());

    byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
            WriteJson(json);
        return buffer.WrittenSpan.ToArray();
    }

    void WriteJson(Utf8JsonWriter json)
    {
        string[] keys = SortedKeys();
        json.WriteStartObject();
        json.WriteNumber("version", FormatVersion);

        json.WriteStartObject("ints");
        foreach (string key in _writtenFirst)
            if (_values.TryGetValue(key, out Value value) && value.Text is null)
                json.WriteNumber(key, value.Int);
        foreach (string key in keys)
        {
            Value value = _values[key];
            if (value.Text is null && !_writtenFirst.Contains(key))
                json.WriteNumber(key, value.Int);
        }
        json.WriteEndObject();

        json.WriteStartObject("texts");
        foreach (string key in _writtenFirst)
            if (_values.TryGetValue(key, out Value value) && value.Text is not null)
                json.WriteString(key, value.Text);
        foreach (string key in keys)
        {
            Value value = _values[key];
            if (value.Text is not null && !_writtenFirst.Contains(key))
                json.WriteString(key, value.Text);
        }
        json.WriteEndObject();

        json.WriteEndObject();
    }

    string[] SortedKeys()
    {
        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    // ---- opening and recovery -------------------------------------------------------------

    /// <summary>No real store comes near this; anything larger is not one (or never ends, like /dev/zero).</summary>
    internal const int MaxFileBytes = 1 << 20;

    sealed class FileContents
    {
        public readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
        public readonly List<string> Dropped = new(); // one line per entry that could not be taken
        public string? Damage;     // why it is not whole; null when it parsed completely
        public string? ReadError;  // it could not be read at all
        public string? NotAStore;  // what was found instead of a regular file of a sane size
        public bool Newer;         // written by a newer version: read, and kept aside before it is replaced
        public bool IsWhole => Damage is null && ReadError is null && NotAStore is null && !Newer;
    }

    void Load()
    {
        string path = _path!;
        string tempPath = _tempPath!;
        FileContents? main = Inspect(path, salvageLarge: true);
        if (main?.NotAStore is not null)
        {
            // Something else is in the way: keep it, under another name, so the store can be saved.
            _log.Write($"prefs: found {main.NotAStore} at {path} instead of a store; {MoveAside(path)}");
            main = null;
        }
        FileContents? temp = Inspect(tempPath, salvageLarge: false);
        if (temp?.NotAStore is not null)
        {
            _log.Write($"prefs: found {temp.NotAStore} at {tempPath} instead of an unfinished save; {MoveAside(tempPath)}");
            temp = null;
        }
        bool tempExists = temp is not null;

        if (main is { IsWhole: true })
        {
            Adopt(main);
            // The previous run was cut off while saving; the main file is that run's last good save.
            if (tempExists && TryDelete(tempPath))
                _log.Write($"prefs: removed unfinished save {tempPath}; keeping {path}");
            return;
        }

        if (main?.ReadError is not null)
        {
            // Unreadable is not damaged: leave the file alone rather than move a good store aside.
            // Never saving over it this run keeps what it holds for the next start.
            _log.Write($"prefs: cannot read {path} ({main.ReadError}); starting with an empty store that will not be saved over it");
            _noSaves ??= $"{path} cannot be read ({main.ReadError})";
            return;
        }

        bool useTemp = temp is { IsWhole: true };

        if (main is not null)
        {
            foreach (string line in main.Dropped)
                _log.Write($"prefs: {path}: {line}");
            string where = MoveAside(path);
            // A newer game's file is kept too: saving replaces it with what this version knows.
            string what = main.Damage is null ? "was written by a newer version of the game" : $"is damaged ({main.Damage})";
            _log.Write(useTemp
                ? $"prefs: {path} {what}; {where}; using the complete unfinished save {tempPath} ({CountOf(temp!)})"
                : $"prefs: {path} {what}; {where}; recovered {CountOf(main)}");
        }
        else if (useTemp)
        {
            _log.Write($"prefs: {path} is missing; using the complete unfinished save {tempPath} ({CountOf(temp!)})");
        }
        else
        {
            _log.Write($"prefs: new store at {path}");
        }

        if (temp is not null && !useTemp && TryDelete(tempPath))
            _log.Write($"prefs: discarded incomplete save {tempPath} ({temp.Damage ?? temp.ReadError})");

        if (useTemp)
            Adopt(temp!);
        else if (main is not null)
            Adopt(main);
        else
            return;

        // Write the recovered store back straight away: the main file is gone or moved aside,
        // so otherwise the next launch would find nothing.
        IsDirty = true;
        Flush();
    }

    static string CountOf(FileContents contents) =>
        contents.Values.Count == 1 ? "1 entry" : contents.Values.Count.ToString(CultureInfo.InvariantCulture) + " entries";

    void Adopt(FileContents contents)
    {
        foreach (KeyValuePair<string, Value> entry in contents.Values)
            _values[entry.Key] = entry.Value;
    }

    // Null when nothing is there. Only a regular file is opened at all, and only one of a sane size
    // is read whole; a larger one is either kept out (the unfinished save) or read in part (salvage).
    static FileContents? Inspect(string path, bool salvageLarge)
    {
        SideFileOutcome outcome = SideFile.Open(path, out FileStream? stream, out string problem);
        if (outcome == SideFileOutcome.Missing)
            return null;
        var contents = new FileContents();
        if (outcome == SideFileOutcome.NotAFile)
        {
            contents.NotAStore = problem;
            return contents;
        }
        if (outcome == SideFileOutcome.Unreadable)
        {
            contents.ReadError = problem;
            return contents;
        }
        byte[] bytes;
        string? tooLarge = null;
        using (stream)
        {
            try
            {
                // One byte past the limit tells a larger file apart without reading it all.
                bytes = SideFile.ReadAtMost(stream!, MaxFileBytes + 1L);
                if (bytes.Length > MaxFileBytes)
                {
                    tooLarge = $"{FileKinds.Describe(path, FileKind.Regular)} of more than {SideFile.Size(MaxFileBytes)}";
                    if (!salvageLarge)
                    {
                        contents.NotAStore = tooLarge;
                        return contents;
                    }
                    stream!.Position = 0;
                    bytes = LargeStore.Condense(stream, MaxFileBytes, MaxScannedBytes, LargeStore.LongestText);
                }
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                contents.ReadError = e.Message;
                return contents;
            }
        }
        string? damage = StoreReader.Parse(bytes, contents);
        contents.Damage = tooLarge is null ? damage : "it is " + tooLarge;
        return contents;
    }

    /// <summary>How much of a store too large to be one is looked through for what it still holds.</summary>
    internal const long MaxScannedBytes = 256L << 20;

    /// <summary>
    /// A store far larger than any the game writes is damage too, and what sits at its start may
    /// still be a player's whole progress: a long run of white space after the real store (valid
    /// JSON), or one huge text among the entries. It is read through once, a piece at a time, into
    /// at most <see cref="MaxFileBytes"/>: white space outside texts squeezed to one blank, and a
    /// text longer than any entry holds replaced by a mark the reader reports as too long, so the
    /// entries on both sides of it come back.
    /// </summary>
    static class LargeStore
    {
        /// <summary>No entry's text comes near this; a longer one is left out.</summary>
        public const int LongestText = 64 * 1024;

        // What stands for a text left out: a quote, a control byte no JSON text may hold raw, a quote.
        public static ReadOnlySpan<byte> Mark => [(byte)'"', 0x01, (byte)'"'];

        public static bool IsMark(byte[] bytes, int at) =>
            at + 3 <= bytes.Length && bytes.AsSpan(at, 3).SequenceEqual(Mark);

        public static byte[] Condense(Stream stream, int outputLimit, long scanLimit, int longestText)
        {
            var output = new byte[outputLimit];
            int length = 0;
            var chunk = new byte[64 * 1024];
            long scanned = 0;
            bool inText = false, escaped = false, dropping = false, lastWasSpace = false;
            int textStart = 0, textLength = 0;
            while (scanned < scanLimit && length < outputLimit)
            {
                int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, scanLimit - scanned));
                if (n == 0) break;
                scanned += n;
                for (int i = 0; i < n && length < outputLimit; i++)
                {
                    byte b = chunk[i];
                    if (inText)
                    {
                        bool ends = !escaped && b == (byte)'"';
                        escaped = !escaped && b == (byte)'\\';
                        if (ends)
                        {
                            inText = false;
                            if (dropping) { dropping = false; continue; } // the mark is already closed
                        }
                        else if (dropping) continue;
                        else if (++textLength > longestText)
                        {
                            // Back to the text's opening quote, and the mark in its place.
                            length = textStart;
                            if (length + 3 > outputLimit) return output.AsSpan(0, length).ToArray();
                            Mark.CopyTo(output.AsSpan(length));
                            length += 3;
                            dropping = true;
                            continue;
                        }
                        output[length++] = b;
                        continue;
                    }
                    if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
                    {
                        if (!lastWasSpace) output[length++] = (byte)' ';
                        lastWasSpace = true;
                        continue;
                    }
                    lastWasSpace = false;
                    if (b == (byte)'"')
                    {
                        inText = true;
                        escaped = false;
                        textStart = length;
                        textLength = 0;
                    }
                    output[length++] = b;
                }
            }
            return output.AsSpan(0, length).ToArray();
        }
    }

    /// <summary>
    /// Reads a store file as leniently as it can: every entry whose key and value can be read is
    /// kept, a bad value drops only its own entry, and after broken text the reader picks up again
    /// at the next entry. The file is small, so each token is read by a fresh JSON reader over the
    /// rest of the bytes.
    /// </summary>
    static class StoreReader
    {
        // Returns null when the whole file was understood, otherwise the first thing that was wrong.
        public static string? Parse(byte[] raw, FileContents into)
        {
            string? damage = null;
            void Damage(string why) => damage ??= why;

            byte[] bytes = Decode(raw, out string? encoding);
            if (encoding is not null) Damage($"it is written in {encoding}");
            if (DamagedJson.BlankZeros(bytes)) Damage("it holds zero bytes");
            var s = new Scanner(bytes);
            s.SkipSpace();
            if (s.AtEnd) return damage ?? "it is empty";
            if (s.Peek != (byte)'{')
            {
                Damage("it is not a JSON object");
                s.SeekSection();
                if (s.AtEnd) return damage;
            }
            else s.Pos++;

            bool sawVersion = false;
            bool needComma = false, afterComma = false;
            while (true)
            {
                s.SkipSpace();
                if (s.AtEnd) { Damage("the file ends early"); break; }
                if (s.Peek == (byte)'}')
                {
                    if (afterComma) Damage("a comma is out of place");
                    s.Pos++;
                    s.SkipSpace();
                    if (!s.AtEnd)
                    {
                        Damage("there is more after the JSON object");
                        s.SeekSection();
                        if (!s.AtEnd) { needComma = false; continue; }
                    }
                    break;
                }
                if (s.Peek == (byte)',')
                {
                    if (!needComma) Damage("a comma is out of place");
                    s.Pos++;
                    needComma = false;
                    afterComma = true;
                    continue;
                }
                if (needComma) Damage("a comma is missing");
                needComma = true;
                afterComma = false;
                int memberStart = s.Pos;
                if (!s.TryReadString(out string? name) || !s.TryColon())
                {
                    Damage($"unreadable text at byte {memberStart.ToString(CultureInfo.InvariantCulture)}");
                    s.Pos = memberStart + 1;
                    s.SeekSection();
                    needComma = false;
                    continue;
                }
                switch (name)
                {
                    case "version":
                        if (s.TryReadValue(out var v) && v.Token == JsonTokenType.Number && v.Int is int version)
                        {
                            sawVersion = true;
                            if (version > FormatVersion) into.Newer = true;
                            else if (version != FormatVersion) Damage($"unknown version {version.ToString(CultureInfo.InvariantCulture)}");
                        }
                        else Damage("\"version\" is not a number");
                        break;
                    case "ints":
                    case "texts":
                        ParseSection(s, name == "texts", into, Damage);
                        break;
                    default:
                        // Unknown members are left for whatever wrote them; they do not make the file damaged.
                        if (!s.TryReadValue(out _))
                        {
                            Damage($"\"{name}\" is unreadable");
                            s.SeekSection();
                            needComma = false;
                        }
                        break;
                }
            }
            if (!sawVersion) Damage("\"version\" is missing");
            // Not ours: kept aside so that nothing an editor added is lost when the store is saved.
            if (s.SawComment) Damage("it has comments");
            return damage;
        }

        static void ParseSection(Scanner s, bool texts, FileContents into, Action<string> damage)
        {
            string section = texts ? "texts" : "ints";
            s.SkipSpace();
            if (s.AtEnd) { damage("the file ends early"); return; }
            if (s.Peek != (byte)'{')
            {
                damage($"\"{section}\" is not an object");
                if (!s.TryReadValue(out _)) s.SeekSection();
                return;
            }
            s.Pos++;
            bool needComma = false, afterComma = false;
            while (true)
            {
                s.SkipSpace();
                if (s.AtEnd) { damage("the file ends early"); return; }
                byte b = s.Peek;
                if (b == (byte)'}')
                {
                    if (afterComma) damage("a comma is out of place");
                    s.Pos++;
                    return;
                }
                if (b == (byte)',')
                {
                    if (!needComma) damage("a comma is out of place");
                    s.Pos++;
                    needComma = false;
                    afterComma = true;
                    continue;
                }
                if (needComma) damage("a comma is missing");
                needComma = true;
                afterComma = false;
                int entryStart = s.Pos;
                if (!s.TryReadString(out string? key) || !s.TryColon())
                {
                    if (s.AtEnd) { damage("the file ends early"); return; }
                    damage($"unreadable text at byte {entryStart.ToString(CultureInfo.InvariantCulture)} of \"{section}\"");
                    s.Pos = entryStart;
                    // Stray bytes where a key should begin belong to no entry: the reader picks up
                    // at the next quote rather than skipping the entry that follows them.
                    if (s.Peek != (byte)'"' && s.SkipToQuoteOrEnd())
                    {
                        needComma = false;
                        continue;
                    }
                    if (!s.SkipRoughEntry()) return;
                    needComma = false;
                    continue;
                }
                s.SkipSpace();
                int valueStart = s.Pos;
                if (!s.TryReadValue(out var value))
                {
                    // Cut short: nothing after it can be read either.
                    if (s.AtEnd || s.RestIsSpace(valueStart)) { damage("the file ends early"); return; }
                    bool tooLong = s.IsLeftOutText(valueStart);
                    damage(tooLong ? $"\"{key}\" holds a text of more than {SideFile.Size(LargeStore.LongestText)}" : $"\"{key}\" holds unreadable text");
                    into.Dropped.Add(tooLong
                        ? $"dropped {Kind(texts)} \"{key}\": its value is longer than {SideFile.Size(LargeStore.LongestText)}"
                        : $"dropped {Kind(texts)} \"{key}\": its value cannot be read");
                    s.Pos = valueStart;
                    if (!s.SkipRoughEntry()) return;
                    needComma = false;
                    continue;
                }
                // A number needs what follows it: a file cut inside "1234" must not give 12.
                if (value.Token == JsonTokenType.Number && s.AtEnd)
                {
                    damage("the file ends early");
                    return;
                }
                if (texts && value.Token == JsonTokenType.String)
                    into.Values[key] = new Value(value.Text!);
                else if (!texts && value.Int is int number)
                    into.Values[key] = new Value(number);
                else
                {
                    string why = Describe(value, texts);
                    damage($"{Kind(texts)} \"{key}\" {why}");
                    into.Dropped.Add($"dropped {Kind(texts)} \"{key}\": {why}");
                }
            }
        }

        static string Kind(bool texts) => texts ? "text" : "int";



        static string Describe(in ReadValue v, bool texts)
        {
            string shown = v.Raw.Length <= 40 ? v.Raw : v.Raw[..40] + "…";
            return v.Token switch
            {
                JsonTokenType.Number => $"{shown} is not a 32-bit whole number",
                JsonTokenType.String when !texts => $"{shown} is a text, not a number",
                JsonTokenType.Null => "it is null",
                JsonTokenType.True or JsonTokenType.False => $"{shown} is not a {(texts ? "text" : "number")}",
                JsonTokenType.StartObject => "it is an object",
                JsonTokenType.StartArray => "it is a list",
                _ => $"{shown} is not a {(texts ? "text" : "number")}",
            };
        }

        // UTF-8 is what we write; a file saved again by an editor in another encoding is read too.
        static byte[] Decode(byte[] raw, out string? encoding)
        {
            encoding = null;
            ReadOnlySpan<byte> b = raw;
            System.Text.Encoding? from = null;
            int skip = 0;
            if (b.StartsWith("\uFEFF"u8)) return raw[3..];
            if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xFE && b[2] == 0 && b[3] == 0) { from = new System.Text.UTF32Encoding(false, false); skip = 4; encoding = "UTF-32"; }
            else if (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF) { from = new System.Text.UTF32Encoding(true, false); skip = 4; encoding = "UTF-32"; }
            else if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE) { from = System.Text.Encoding.Unicode; skip = 2; encoding = "UTF-16"; }
            else if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF) { from = System.Text.Encoding.BigEndianUnicode; skip = 2; encoding = "UTF-16"; }
            else if (b.Length >= 2 && b[0] != 0 && b[1] == 0) { from = System.Text.Encoding.Unicode; encoding = "UTF-16"; }
            else if (b.Length >= 2 && b[0] == 0 && b[1] != 0) { from = System.Text.Encoding.BigEndianUnicode; encoding = "UTF-16"; }
            if (from is null) return raw;
            return System.Text.Encoding.UTF8.GetBytes(from.GetString(raw, skip, raw.Length - skip));
        }
    }

    readonly struct ReadValue
    {
        public readonly JsonTokenType Token;
        public readonly int? Int;
        public readonly string? Text;
        public readonly string Raw;
        public ReadValue(JsonTokenType token, int? number, string? text, string raw) { Token = token; Int = number; Text = text; Raw = raw; }
    }

    /// <summary>A position in the file and the small steps the lenient reader takes from it.</summary>
    sealed class Scanner
    {
        static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 };
        readonly byte[] _bytes;
        public int Pos;
        public bool SawComment;

        public Scanner(byte[] bytes) { _bytes = bytes; }

        public bool AtEnd => Pos >= _bytes.Length;
        public byte Peek => _bytes[Pos];

        /// <summary>True at the mark that stands for a text too long to keep (a very large store).</summary>
        public bool IsLeftOutText(int at) => LargeStore.IsMark(_bytes, at);

        /// <summary>
        /// Steps over bytes up to the next quote, comma or closing brace (which it stops at). False
        /// when the file ends first.
        /// </summary>
        public bool SkipToQuoteOrEnd()
        {
            while (Pos < _bytes.Length && _bytes[Pos] is not ((byte)'"' or (byte)',' or (byte)'}'))
                Pos++;
            return Pos < _bytes.Length;
        }

        public bool RestIsSpace(int from)
        {
            for (int i = from; i < _bytes.Length; i++)
                if (!IsSpace(_bytes[i])) return false;
            return true;
        }

        static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';

        /// <summary>Skips white space and comments (which we never write, but an editor may).</summary>
        public void SkipSpace()
        {
            while (Pos < _bytes.Length)
            {
                byte b = _bytes[Pos];
                if (IsSpace(b)) { Pos++; continue; }
                if (b == (byte)'/' && Pos + 1 < _bytes.Length && _bytes[Pos + 1] == (byte)'/')
                {
                    SawComment = true;
                    while (Pos < _bytes.Length && _bytes[Pos] != (byte)'\n') Pos++;
                    continue;
                }
                if (b == (byte)'/' && Pos + 1 < _bytes.Length && _bytes[Pos + 1] == (byte)'*')
                {
                    SawComment = true;
                    int end = _bytes.AsSpan(Pos + 2).IndexOf("*/"u8);
                    Pos = end < 0 ? _bytes.Length : Pos + 2 + end + 2;
                    continue;
                }
                return;
            }
        }

        public bool TryColon()
        {
            SkipSpace();
            if (AtEnd || Peek != (byte)':') return false;
            Pos++;
            return true;
        }

        public bool TryReadString(out string text)
        {
            text = "";
            if (AtEnd || Peek != (byte)'"') return false;
            if (!TryReadValue(out var v) || v.Token != JsonTokenType.String) return false;
            text = v.Text!;
            return true;
        }

        /// <summary>Reads one whole value (a container with everything in it) and steps past it.</summary>
        public bool TryReadValue(out ReadValue value)
        {
            value = default;
            SkipSpace();
            if (AtEnd) return false;
            var reader = new Utf8JsonReader(_bytes.AsSpan(Pos), isFinalBlock: true, new JsonReaderState(Options));
            try
            {
                if (!reader.Read()) return false;
                JsonTokenType token = reader.TokenType;
                string raw = token is JsonTokenType.Number or JsonTokenType.String or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null
                    ? System.Text.Encoding.UTF8.GetString(reader.ValueSpan) : "";
                int? number = token == JsonTokenType.Number && reader.TryGetInt32(out int n) ? n : null;
                string? text = token == JsonTokenType.String ? reader.GetString() : null;
                if (token == JsonTokenType.String) raw = "\"" + raw + "\"";
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                Pos += (int)reader.BytesConsumed;
                value = new ReadValue(token, number, text, raw);
                return true;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                return false;
            }
        }

        /// <summary>
        /// Steps over broken text up to the next comma or closing brace of the section, minding
        /// strings and brackets on the way. False when the file ends first.
        /// </summary>
        public bool SkipRoughEntry()
        {
            int depth = 0;
            while (Pos < _bytes.Length)
            {
                byte b = _bytes[Pos];
                if (b == (byte)'"')
                {
                    Pos++;
                    while (Pos < _bytes.Length && _bytes[Pos] != (byte)'"')
                    {
                        if (_bytes[Pos] == (byte)'\\') Pos++;
                        Pos++;
                    }
                    Pos++;
                    continue;
                }
                if (b is (byte)'{' or (byte)'[') depth++;
                else if (b is (byte)']') depth = Math.Max(0, depth - 1);
                else if (b == (byte)'}')
                {
                    if (depth == 0) return true;
                    depth--;
                }
                else if (b == (byte)',' && depth == 0) return true;
                Pos++;
            }
            return false;
        }

        /// <summary>Moves to the next "ints" or "texts" member, or to the end when there is none.</summary>
        public void SeekSection()
        {
            var rest = _bytes.AsSpan(Math.Min(Pos, _bytes.Length));
            int best = -1;
            foreach (var name in new[] { "\"ints\""u8.ToArray(), "\"texts\""u8.ToArray() })
            {
                int at = rest.IndexOf(name);
                if (at >= 0 && (best < 0 || at < best)) best = at;
            }
            Pos = best < 0 ? _bytes.Length : Pos + best;
        }
    }

    // Keeps the damaged file for inspection under a name that never overwrites an earlier one.
    // Returns the phrase for the log line.
    static string MoveAside(string path) =>
        SideFile.TryMoveAside(path, out string target, out string? why)
            ? $"moved it to {target}"
            : $"could not move it to {target} ({why}), it will be overwritten";

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return false;
        }
    }

    static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;
}
