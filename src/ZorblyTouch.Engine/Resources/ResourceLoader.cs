using System.Buffers.Binary;

namespace ZorblyTouch.Engine;

/// <summary>
/// Loads content by path from the assets folder: object templates ("Prefab/...", "Particle/...",
/// JSON files) and clips ("AUDIO/...", WAV files). A path that does not exist, or is not a plain
/// relative path inside the folder, yields nothing (with a log line).
/// </summary>
public sealed class ResourceLoader
{
    private readonly string? _root;
    private readonly Log _log;
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    // Templates being read right now, in order: one that refers back to any of them is a loop.
    private readonly List<string> _reading = new();

    public ResourceLoader(string? assetsDir, Log log)
    {
        _root = assetsDir == null ? null : Path.GetFullPath(assetsDir);
        _log = log;
    }

    /// <summary>The assets folder in use (null: only registered resources).</summary>
    public string? Root => _root;

    /// <summary>Makes a resource available under a path without a file (tests, generated content).</summary>
    public void Register(string path, object resource) => _registered[path] = resource;

    /// <summary>Loads a template (GameObject) or a clip (AudioClip); null when missing or of another kind.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_registered.TryGetValue(path, out var r)) return r as T;
        var key = typeof(T).Name + ":" + path;
        if (_cache.TryGetValue(key, out var cached)) return cached as T;
        object? loaded = null;
        if (typeof(T) == typeof(GameObject)) loaded = LoadTemplate(path);
        else if (typeof(T) == typeof(AudioClip)) loaded = LoadClip(path);
        _cache[key] = loaded;
        return loaded as T;
    }

    /// <summary>Drops cached resources; those still referenced stay alive through their users.</summary>
    public void UnloadUnusedAssets() => _cache.Clear();

    /// <summary>The file for a resource path, or null when the path is not a plain path inside the folder.</summary>
    public string? FileFor(string path, string extension)
    {
        if (_root == null) return null;
        if (!IsPlainPath(path))
        {
            _log.Write($"resource path '{path}' refused: not a plain relative path");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(_root, path + extension));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return full;
    }

    internal static bool IsPlainPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 200) return false;
        if (path[0] == '/' || path[0] == '\\') return false;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (var ch in part)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-' || ch == ' ' || ch == '.')) return false;
        }
        return true;
    }

    /// <summary>The largest template and clip read; the game's own are far smaller (the music is about 1 MiB).</summary>
    public const int MaxTemplateBytes = 4 << 20, MaxClipBytes = 64 << 20;

    // Only a regular file of a sane size is read: a pipe or a device put in the assets would
    // otherwise hold the game, or fill its memory.
    private byte[]? ReadFile(string path, string? file, int maxBytes)
    {
        if (file == null)
        {
            _log.Write($"resource '{path}' not found");
            return null;
        }
        var read = SideFile.Read(file, maxBytes);
        switch (read.Outcome)
        {
            case SideFileOutcome.Read:
                return read.Bytes;
            case SideFileOutcome.Missing:
                _log.Write($"resource '{path}' not found");
                return null;
            default:
                _log.Write($"resource '{path}' could not be read: {read.Reason}");
                return null;
        }
    }

    private GameObject? LoadTemplate(string path)
    {
        var file = FileFor(path, ".json");
        var bytes = ReadFile(path, file, MaxTemplateBytes);
        if (bytes == null) return null;
        int loopStart = _reading.IndexOf(path);
        if (loopStart >= 0)
        {
            // Reading it again would never end; the reference that closes the loop stays empty.
            _log.Write($"resource '{path}' refers to itself through {string.Join(" -> ", _reading.Skip(loopStart).Append(path))}; that reference is left empty");
            return null;
        }
        _reading.Add(path);
        try
        {
            return TemplateReader.Read(new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, true).ReadToEnd(), path, this, _log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            _log.Write($"resource '{path}' could not be read: {e.Message}");
            return null;
        }
        finally
        {
            _reading.RemoveAt(_reading.Count - 1);
        }
    }

    private AudioClip? LoadClip(string path)
    {
        var bytes = ReadFile(path, FileFor(path, ".wav"), MaxClipBytes);
        if (bytes == null) return null;
        try
        {
            return ReadWav(bytes, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _log.Write($"resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes a 16-bit PCM WAV file.</summary>
    public static AudioClip ReadWav(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF/WAVE file");
        int pos = 12, channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            // Compared without adding: a size near 2^31 would wrap around and pass.
            if (size < 0 || size > data.Length - pos - 8) throw new FormatException("chunk runs past the end of the file");
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new FormatException("short fmt chunk");
                int format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                if (format != 1 || bits != 16) throw new FormatException("only 16-bit PCM is supported");
                if (channels is < 1 or > 2 || rate is <= 0 or > 384_000) throw new FormatException("bad channel count or rate");
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body.Slice(i * 2, 2));
            }
            pos += 8 + size + (size & 1);
        }
        if (samples == null || channels == 0) throw new FormatException("missing fmt or data chunk");
        return new AudioClip(name, rate, channels, samples);
    }
}
