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
/// the changes stay pending. A damaged file is moved aside and whatever came before the damage is kept.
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
    readonly Log _log;
    readonly string? _path;
    readonly string? _tempPath;
    bool _unreadable; // the file exists but could not be read: this run keeps changes in memory only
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
    public PreferenceStore(string? filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        if (filePath is null)
            return;
        _path = Path.GetFullPath(filePath);
        _tempPath = _path + ".tmp";
        Load();
    }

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
        if (_path is null || _unreadable)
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
        if (_path is null || _unreadable)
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
        if (!_saveFailing) return;
        _saveFailing = false;
        _log.Write($"prefs: saved {_path} again");
    }

    void SaveFailed(string why)
    {
        // A temp file left behind is harmless: opening prefers the main file and only falls
        // back to a temp file that parses completely.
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
        using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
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
        foreach (string key in keys)
        {
            Value value = _values[key];
            if (value.Text is null)
                json.WriteNumber(key, value.Int);
        }
        json.WriteEndObject();

        json.WriteStartObject("texts");
        foreach (string key in keys)
        {
            Value value = _values[key];
            if (value.Text is not null)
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

    sealed class FileContents
    {
        public readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
        public string? Damage;     // why it is not whole; null when it parsed completely
        public string? ReadError;  // it could not be read at all
        public bool IsWhole => Damage is null && ReadError is null;
    }

    void Load()
    {
        string path = _path!;
        string tempPath = _tempPath!;
        FileContents? main = File.Exists(path) ? ReadFile(path) : null;
        bool tempExists = File.Exists(tempPath);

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
            _unreadable = true;
            return;
        }

        FileContents? temp = tempExists ? ReadFile(tempPath) : null;
        bool useTemp = temp is { IsWhole: true };

        if (main is not null)
        {
            string where = MoveAside(path);
            _log.Write(useTemp
                ? $"prefs: {path} is damaged ({main.Damage}); {where}; using the complete unfinished save {tempPath} ({CountOf(temp!)})"
                : $"prefs: {path} is damaged ({main.Damage}); {where}; recovered {CountOf(main)} from before the damage");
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

    static FileContents ReadFile(string path)
    {
        var contents = new FileContents();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            contents.ReadError = e.Message;
            return contents;
        }
        contents.Damage = Parse(bytes, contents.Values);
        return contents;
    }

    // Reads entry by entry and stops at the first problem, keeping every entry before it.
    // Returns null when the whole file was understood, otherwise what was wrong.
    static string? Parse(ReadOnlySpan<byte> json, Dictionary<string, Value> into)
    {
        if (json.StartsWith("\uFEFF"u8))
            json = json[3..];
        var reader = new Utf8JsonReader(json);
        bool sawVersion = false;
        try
        {
            if (!reader.Read())
                return "it is empty";
            if (reader.TokenType != JsonTokenType.StartObject)
                return "it is not a JSON object";

            while (Next(ref reader) != JsonTokenType.EndObject)
            {
                if (reader.ValueTextEquals("version"u8))
                {
                    if (Next(ref reader) != JsonTokenType.Number || !reader.TryGetInt32(out int version))
                        return "\"version\" is not a number";
                    if (version != FormatVersion)
                        return $"unknown version {version.ToString(CultureInfo.InvariantCulture)}";
                    sawVersion = true;
                }
                else if (reader.ValueTextEquals("ints"u8))
                {
                    string? damage = ParseSection(ref reader, into, texts: false);
                    if (damage is not null)
                        return damage;
                }
                else if (reader.ValueTextEquals("texts"u8))
                {
                    string? damage = ParseSection(ref reader, into, texts: true);
                    if (damage is not null)
                        return damage;
                }
                else
                {
                    // Unknown members are left for whatever wrote them; they do not make the file damaged.
                    reader.Skip();
                }
            }

            if (reader.Read())
                return "there is more after the JSON object";
            return sawVersion ? null : "\"version\" is missing";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return $"invalid JSON: {e.Message}";
        }
    }

    static string? ParseSection(ref Utf8JsonReader reader, Dictionary<string, Value> into, bool texts)
    {
        string section = texts ? "texts" : "ints";
        if (Next(ref reader) != JsonTokenType.StartObject)
            return $"\"{section}\" is not an object";

        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            string key = reader.GetString()!;
            JsonTokenType token = Next(ref reader);
            if (texts)
            {
                if (token != JsonTokenType.String)
                    return $"text \"{key}\" is not a string";
                into[key] = new Value(reader.GetString()!);
            }
            else
            {
                if (token != JsonTokenType.Number || !reader.TryGetInt32(out int number))
                    return $"int \"{key}\" is not a 32-bit integer";
                // No delimiter check needed: the reader rejects a number the file ends in, so a cut
                // "1234" never comes back as 12.
                into[key] = new Value(number);
            }
        }
        return null;
    }

    static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
            throw new JsonException("the file ends early");
        return reader.TokenType;
    }

    // Keeps the damaged file for inspection under a name that never overwrites an earlier one.
    // Returns the phrase for the log line.
    static string MoveAside(string path)
    {
        string stem = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            return $"moved it to {target}";
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return $"could not move it to {target} ({e.Message}), it will be overwritten";
        }
    }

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
