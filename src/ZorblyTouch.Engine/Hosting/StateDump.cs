using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ZorblyTouch.Engine;

/// <summary>The engine's state as one JSON object: scene, clocks, store, log, sounds, device and the object tree.</summary>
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
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        Write(engine, stream);
    }

    /// <summary>Writes the dump to a stream.</summary>
    public static void Write(GameEngine engine, Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, Options);
        w.WriteStartObject();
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

        w.WriteStartObject("prefs");
        foreach (var (key, i, text) in engine.Prefs.Entries())
        {
            if (i is { } n) w.WriteNumber(key, n);
            else w.WriteString(key, text);
        }
        w.WriteEndObject();

        w.WriteStartArray("log");
        foreach (var line in engine.Log.Lines) w.WriteStringValue(line);
        w.WriteEndArray();

        w.WriteStartArray("sounds");
        foreach (var s in engine.Audio.Played)
        {
            w.WriteStartObject();
            w.WriteString("clip", s.Clip);
            w.WriteNumber("time", s.Time);
            w.WriteEndObject();
        }
        w.WriteEndArray();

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
        w.WriteStartArray("reads");
        foreach (var r in d.Reads)
        {
            w.WriteStartObject();
            w.WriteString("address", r.Address);
            w.WriteString("outcome", r.Outcome);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (d.ReadsDropped > 0) w.WriteNumber("readsDropped", d.ReadsDropped);
        w.WriteStartArray("leaderboard");
        foreach (var l in d.Leaderboard)
        {
            w.WriteStartObject();
            w.WriteString("board", l.Board);
            w.WriteNumber("value", l.Value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();

        w.WriteStartArray("objects");
        if (engine.ActiveScene != null)
            foreach (var root in engine.ActiveScene.rootObjects) WriteObject(w, root);
        w.WriteEndArray();

        w.WriteEndObject();
    }

    private static void WriteStrings(Utf8JsonWriter w, string name, IReadOnlyList<string> items)
    {
        w.WriteStartArray(name);
        foreach (var s in items) w.WriteStringValue(s);
        w.WriteEndArray();
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.name);
        w.WriteString("tag", o.tag);
        w.WriteBoolean("active", o.activeSelf);
        w.WriteBoolean("activeInHierarchy", o.activeInHierarchy);
        WriteVector(w, "position", o.position);
        w.WritePropertyName("rotation");
        WriteNumber(w, o.rotation);
        WriteVector(w, "scale", o.localScale);

        if (o.GetComponent<Text>() is { } text) w.WriteString("text", text.text);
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
