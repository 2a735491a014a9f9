/*
 * Streams a running engine's state as indented JSON through one Utf8JsonWriter, without building a
 * document in memory first. The path overload opens the file and hands it to the stream overload,
 * which writes the sections in a fixed order and ends with the scene's objects, where WriteObject
 * calls itself for children. The helpers share that writer, so each has to close whatever it opens
 * before returning, or later sections land at the wrong depth. File errors are not caught here:
 * the script driver turns IOException and UnauthorizedAccessException into a message for the
 * script line that asked for the dump.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ZorblyTouch.Engine;

/// <summary>
/// The engine's state as one JSON object: scene, clocks, store, log, sounds, device and the object tree.
/// The lists of what happened (scene loads, log lines, sounds, opened addresses, shares, adverts,
/// remote reads, leaderboard submissions) hold the newest entries the engine keeps; once a list
/// has let older entries go, it is followed by their count ("scenesDropped", "logDropped", ...).
/// </summary>
public static class StateDump
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        // Texts the game shows stay readable in the file; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Writes the dump to a file, creating its folder.</summary>
    public static void Write(GameEngine engine, string path)
    {
        // Made absolute before the folder is taken: a bare "out.json" has an empty directory part,
        // while its full path names the current directory.
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Create empties an existing file, so a second dump to the same path replaces the first.
        // Other processes may read the file while it is being written, but not write to it.
        using var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        Write(engine, stream);
    }

    /// <summary>Writes the dump to a stream.</summary>
    public static void Write(GameEngine engine, Stream stream)
    {
        // Disposing the writer flushes its buffered JSON but leaves the stream open; closing the
        // stream belongs to whoever opened it.
        using var w = new Utf8JsonWriter(stream, Options);
        w.WriteStartObject();
        // With no active scene the value is JSON null, so the key is still there.
        w.WriteString("scene", engine.ActiveScene?.name);
        w.WriteNumber("frame", engine.Time.frameCount);
        w.WriteNumber("time", engine.Time.timeAsDouble);
        w.WriteString("clock", engine.Device.Now.ToString(CommandLine.ClockFormat, CultureInfo.InvariantCulture));

        w.WriteStartArray("scenes");
        foreach (var s in engine.SceneLoads)
        {
            w.WriteStartObject();
            w.WriteString("name", s.Name);
            w.WriteNumber("time", s.Time);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        WriteDropped(w, "scenesDropped", engine.SceneLoads.Dropped);

        w.WriteStartObject("prefs");
        foreach (var (key, i, text) in engine.Prefs.Entries())
        {
            // The pattern tests for null, not for zero: a stored integer 0 is written as the
            // number 0, and only an entry without an integer goes out as text.
            if (i is { } n) w.WriteNumber(key, n);
            else w.WriteString(key, text);
        }
        w.WriteEndObject();

        var lines = engine.Log.Snapshot(out long dropped);
        w.WriteStartArray("log");
        foreach (var line in lines) w.WriteStringValue(line);
        w.WriteEndArray();
        WriteDropped(w, "logDropped", dropped);

        w.WriteStartArray("sounds");
        foreach (var s in engine.Audio.Played)
        {
            w.WriteStartObject();
            w.WriteString("clip", s.Clip);
            w.WriteNumber("time", s.Time);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        WriteDropped(w, "soundsDropped", engine.Audio.Played.Dropped);

        var d = engine.Device;
        w.WriteStartObject("device");
        w.WriteNumber("vibrations", d.Vibrations);
        WriteStrings(w, "openedUrls", d.OpenedUrls);
        w.WriteStartArray("shares");
        foreach (var s in d.Shares)
        {
            w.WriteStartObject();
            w.WriteString("file", s.File);
            w.WriteString("subject", s.Subject);
            w.WriteString("text", s.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        WriteDropped(w, "sharesDropped", d.Shares.Dropped);
        w.WriteStartArray("adverts");
        foreach (var a in d.Adverts)
        {
            w.WriteStartObject();
            w.WriteString("kind", a.Kind);
            w.WriteString("unit", a.Unit);
            w.WriteString("outcome", a.Outcome);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        WriteDropped(w, "advertsDropped", d.Adverts.Dropped);
        w.WriteStartArray("reads");
        foreach (var r in d.Reads)
        {
            w.WriteStartObject();
            w.WriteString("address", r.Address);
            w.WriteString("kind", r.Kind);
            w.WriteString("outcome", r.Outcome);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        WriteDropped(w, "readsDropped", d.Reads.Dropped);
        w.WriteStartArray("leaderboard");
        foreach (var l in d.Leaderboard)
        {
            w.WriteStartObject();
            w.WriteString("board", l.Board);
            w.WriteNumber("value", l.Value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        WriteDropped(w, "leaderboardDropped", d.Leaderboard.Dropped);
        // The device object closes only here, so counts such as "sharesDropped" are its
        // properties, while "scenesDropped", "logDropped" and "soundsDropped" sit at the top
        // level.
        w.WriteEndObject();

        w.WriteStartArray("objects");
        // Without an active scene "objects" is an empty array rather than a missing key.
        if (engine.ActiveScene != null)
            foreach (var root in engine.ActiveScene.rootObjects) WriteObject(w, root);
        w.WriteEndArray();

        w.WriteEndObject();
    }

    private static void WriteStrings(Utf8JsonWriter w, string name, RecentList<string> items)
    {
        w.WriteStartArray(name);
        foreach (var s in items) w.WriteStringValue(s);
        w.WriteEndArray();
        // The count's key is built from the list's own: "openedUrls" gives "openedUrlsDropped".
        WriteDropped(w, name + "Dropped", items.Dropped);
    }

    // Only a list that has let entries go says so: a short run's dump reads as it always did.
    private static void WriteDropped(Utf8JsonWriter w, string name, long dropped)
    {
        // A reader has to take a missing count as zero.
        if (dropped > 0) w.WriteNumber(name, dropped);
    }

    /// <summary>
    /// Each generation adds two levels of JSON nesting, the object and its "children" array: a root
    /// object opens at level 3, its child at level 5.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, GameObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.name);
        w.WriteString("tag", o.tag);
        w.WriteBoolean("active", o.activeSelf);
        w.WriteBoolean("activeInHierarchy", o.activeInHierarchy);
        WriteVector(w, "position", o.position);
        // WriteNumber writes a bare value, so inside an object the property name has to be written
        // just before it.
        w.WritePropertyName("rotation");
        WriteNumber(w, o.rotation);
        WriteVector(w, "scale", o.localScale);

        if (o.GetComponent<Text>() is { } text) w.WriteString("text", text.text);
        // A CanvasGroup takes precedence over a Graphic, which keeps "alpha" from appearing twice
        // in one object. With a group at 0.5 and a graphic at 1, the dump shows 0.5.
        if (o.GetComponent<CanvasGroup>() is { } group)
        {
            w.WritePropertyName("alpha");
            WriteNumber(w, group.alpha);
        }
        else if (o.GetComponent<Graphic>() is { } graphic)
        {
            w.WritePropertyName("alpha");
            WriteNumber(w, graphic.color.a);
        }
        if (o.GetComponent<Button>() is { } button) w.WriteBoolean("interactable", button.IsInteractable());
        if (o.GetComponent<Slider>() is { } slider)
        {
            w.WritePropertyName("value");
            WriteNumber(w, slider.value);
        }
        if (o.GetComponent<Collider2D>() is { } collider) w.WriteBoolean("colliderEnabled", collider.enabled);

        w.WriteStartArray("children");
        foreach (var child in o.children) WriteObject(w, child);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        // A component that is not finite becomes null in its own place, so the array keeps three
        // elements: (1, NaN, 0) gives [1, null, 0].
        WriteNumber(w, v.X);
        WriteNumber(w, v.Y);
        WriteNumber(w, v.Z);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity; a broken value shows as null rather than failing the dump.
    private static void WriteNumber(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteNullValue();
    }
}
