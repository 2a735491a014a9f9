using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZorblyTouch.Game;

namespace ZorblyTouch.Desktop.Services;

/// <summary>One event of a server-sent event stream: its type and its data (the data lines joined).</summary>
public readonly record struct ServerEvent(string Type, byte[] Data)
{
    public const string Put = "put", Patch = "patch", KeepAlive = "keep-alive", Cancel = "cancel", AuthRevoked = "auth_revoked", Other = "other";
}

/// <summary>
/// Cuts a server-sent event stream (<c>text/event-stream</c>) into events as its bytes arrive, in
/// any pieces. A server can send anything, so nothing it sends is kept without a bound: a line
/// longer than <c>maxLine</c> or an event whose data passes <c>maxData</c> ends the stream.
/// </summary>
public sealed class EventStreamParser
{
    private readonly int _maxLine, _maxData;
    private readonly byte[] _line;
    private int _lineLength;
    private bool _afterCr, _started;
    private readonly ArrayBufferWriter<byte> _data;
    private bool _hasData;
    private string _type = "";

    public EventStreamParser(int maxLine, int maxData)
    {
        _maxLine = maxLine;
        _maxData = maxData;
        _line = new byte[maxLine];
        _data = new ArrayBufferWriter<byte>(Math.Min(maxData, 4096));
    }

    /// <summary>
    /// Reads <paramref name="bytes"/>, adding each event they complete to <paramref name="events"/>.
    /// Null, or why the stream cannot be read on (the events before that point are still added).
    /// </summary>
    public string? Feed(ReadOnlySpan<byte> bytes, List<ServerEvent> events)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (b == (byte)'\n' && _afterCr)
            {
                // The second half of a CR LF: the line ended at the CR.
                _afterCr = false;
                continue;
            }
            _afterCr = b == (byte)'\r';
            if (b == (byte)'\r' || b == (byte)'\n')
            {
                if (Line(_line.AsSpan(0, _lineLength), events) is { } why) return why;
                _lineLength = 0;
                continue;
            }
            if (_lineLength == _maxLine) return $"a line over {_maxLine} bytes";
            _line[_lineLength++] = b;
        }
        return null;
    }

    private string? Line(ReadOnlySpan<byte> line, List<ServerEvent> events)
    {
        if (!_started)
        {
            _started = true;
            if (line.StartsWith("\uFEFF"u8)) line = line[3..];
        }
        if (line.IsEmpty)
        {
            if (_hasData)
            {
                var data = _data.WrittenSpan;
                // The data lines were joined with a line feed after each; the last one is not data.
                events.Add(new ServerEvent(_type.Length == 0 ? ServerEvent.Other : _type, data[..^1].ToArray()));
            }
            _data.ResetWrittenCount();
            _hasData = false;
            _type = "";
            return null;
        }
        if (line[0] == (byte)':') return null;   // a comment
        int colon = line.IndexOf((byte)':');
        var field = colon < 0 ? line : line[..colon];
        var value = colon < 0 ? ReadOnlySpan<byte>.Empty : line[(colon + 1)..];
        if (!value.IsEmpty && value[0] == (byte)' ') value = value[1..];
        if (field.SequenceEqual("event"u8)) _type = TypeOf(value);
        else if (field.SequenceEqual("data"u8))
        {
            if (_data.WrittenCount + value.Length + 1 > _maxData) return $"an event over {_maxData} bytes";
            _data.Write(value);
            _data.Write("\n"u8);
            _hasData = true;
        }
        // "id", "retry" and fields of no known name change nothing here.
        return null;
    }

    // Only the types the database sends are told apart, without making a text of each.
    private static string TypeOf(ReadOnlySpan<byte> value) =>
        value.SequenceEqual("put"u8) ? ServerEvent.Put
        : value.SequenceEqual("patch"u8) ? ServerEvent.Patch
        : value.SequenceEqual("keep-alive"u8) ? ServerEvent.KeepAlive
        : value.SequenceEqual("cancel"u8) ? ServerEvent.Cancel
        : value.SequenceEqual("auth_revoked"u8) ? ServerEvent.AuthRevoked
        : ServerEvent.Other;
}

/// <summary>
/// The value under a database path as a stream of <c>put</c> and <c>patch</c> events builds it. A
/// put replaces the value at its path (null removes it); a patch sets each child it names at its
/// path (a child's name may itself be a path). Bounded: an event's JSON is read to a depth of 32 and
/// without keys twice in one object, a path holds at most 16 names, and the value may not grow past
/// <c>maxBytes</c> written out.
/// </summary>
public sealed class RecordTree
{
    /// <summary>How deep an event's JSON may go.</summary>
    public const int EventDepth = 32;

    /// <summary>How many names an event's path may hold.</summary>
    public const int PathNames = 16;

    /// <summary>How deep a record the tree hands out may go: an event's value at the end of the longest path.</summary>
    public const int RecordDepth = EventDepth + PathNames + 2;

    private static readonly JsonDocumentOptions EventJson = new() { MaxDepth = EventDepth, AllowDuplicateProperties = false };
    private static readonly JsonDocumentOptions RecordJson = new() { MaxDepth = RecordDepth, AllowDuplicateProperties = false };

    private readonly int _maxBytes;
    private readonly ArrayBufferWriter<byte> _written = new(1024);
    private JsonNode? _root;
    private long _grownSinceWeighed;

    public RecordTree(int maxBytes) { _maxBytes = maxBytes; }

    /// <summary>One change an event asks for: the value to set (null: remove) at a path.</summary>
    public readonly record struct Change(string[] Path, JsonNode? Value);

    /// <summary>
    /// Reads a put's or a patch's data into the changes it makes, off any lock (the JSON is read
    /// here). Null, or why the event cannot be read (and then it adds none of them).
    /// </summary>
    public static string? Read(ServerEvent e, List<Change> changes)
    {
        int before = changes.Count;
        string? why = ReadInto(e, changes);
        if (why != null) changes.RemoveRange(before, changes.Count - before);
        return why;
    }

    private static string? ReadInto(ServerEvent e, List<Change> changes)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(e.Data, documentOptions: EventJson); }
        catch (JsonException x) { return $"a {e.Type} event that is not JSON ({x.Message})"; }
        if (node is not JsonObject o || !o.TryGetPropertyValue("path", out var pathNode)
            || pathNode is not JsonValue pv || pv.GetValueKind() != JsonValueKind.String || !o.ContainsKey("data"))
            return $"a {e.Type} event without a path and data";
        string path = pv.GetValue<string>();
        if (!path.StartsWith('/')) return $"a {e.Type} event whose path does not start with /";
        var at = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var data = o["data"];
        o.Remove("data");   // handed on, so it must leave the event
        if (e.Type == ServerEvent.Put)
        {
            if (at.Length > PathNames) return $"a path of more than {PathNames} names";
            changes.Add(new Change(at, data));
            return null;
        }
        if (data is null) return null;
        if (data is not JsonObject children) return "a patch event whose data is not an object";
        var entries = children.ToArray();
        children.Clear();
        foreach (var (name, value) in entries)
        {
            var under = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (at.Length + under.Length > PathNames) return $"a path of more than {PathNames} names";
            changes.Add(new Change([.. at, .. under], value));
        }
        return null;
    }

    /// <summary>Makes the changes; null, or why the value can no longer be kept (it grew too large).</summary>
    public string? Apply(List<Change> changes, long bytesRead)
    {
        foreach (var c in changes) Set(c.Path, c.Value);
        // Weighing writes the whole value out: done once per limit's worth of events read, the value
        // stays within twice the limit between weighings at a cost in step with what arrives.
        _grownSinceWeighed += bytesRead;
        if (_grownSinceWeighed <= _maxBytes) return null;
        _grownSinceWeighed = 0;
        return Write() ? null : TooLarge();
    }

    private void Set(string[] path, JsonNode? value)
    {
        if (path.Length == 0)
        {
            _root = value;
            return;
        }
        if (_root is not JsonObject o)
        {
            if (value is null) return;
            _root = o = new JsonObject();
        }
        for (int i = 0; i < path.Length - 1; i++)
        {
            if (o[path[i]] is JsonObject child)
            {
                o = child;
                continue;
            }
            if (value is null) return;   // nothing there to remove
            child = new JsonObject();
            o[path[i]] = child;
            o = child;
        }
        if (value is null) o.Remove(path[^1]);
        else o[path[^1]] = value;
    }

    /// <summary>
    /// The value as it is now, as a record of its own that nothing changes afterwards (so the main
    /// loop can read it while events go on changing this tree), or why it cannot be handed out.
    /// </summary>
    public RemoteRead Snapshot()
    {
        if (!Write()) return RemoteRead.Failed(TooLarge());
        try { return RemoteRead.Succeeded(JsonNode.Parse(_written.WrittenSpan, documentOptions: RecordJson)); }
        catch (JsonException x) { return RemoteRead.Failed("the record cannot be read (" + x.Message + ")"); }
    }

    private bool Write()
    {
        _written.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_written, new JsonWriterOptions { SkipValidation = true }))
        {
            if (_root is null) w.WriteNullValue();
            else _root.WriteTo(w);
        }
        return _written.WrittenCount <= _maxBytes;
    }

    private string TooLarge() => "the record grew over " + _maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";
}
