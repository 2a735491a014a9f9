/*
 * Builds a tree of objects in memory and turns it into indented JSON text. Each Obj is one node,
 * whose chaining methods change it in place and hand it back, while C makes the component records
 * it carries, passing their fields through Value. Write then walks the tree depth first through
 * WriteObj, which lays out the structure by hand and leaves each component to the serializer.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZorblyTouch.LevelForge;

/// <summary>An object of a template being written: placement, components and children.</summary>
public sealed class Obj
{
    public string Name;
    public string? Tag;
    public bool Active = true;
    public float X, Y, Z;
    public float Rotation;
    /// <summary>
    /// Null leaves the key out of the output; any set value is written, even (1, 1, 1).
    /// </summary>
    public (float x, float y, float z)? Scale;
    public readonly List<JsonObject> Components = new();
    public readonly List<Obj> Children = new();

    public Obj(string name, float x = 0f, float y = 0f, string? tag = null)
    {
        Name = name;
        X = x;
        Y = y;
        Tag = tag;
    }

    public Obj With(params JsonObject[] components)
    {
        Components.AddRange(components);
        return this;
    }

    /// <summary>
    /// The tree must stay free of cycles, since WriteObj recurses into each child.
    /// </summary>
    public Obj Add(params Obj[] children)
    {
        Children.AddRange(children);
        return this;
    }

    public Obj Rotated(float degrees) { Rotation = degrees; return this; }

    public Obj Scaled(float x, float y, float z = 1f) { Scale = (x, y, z); return this; }

    public Obj Inactive() { Active = false; return this; }
}

/// <summary>Component records and the writer that lays a template out as readable JSON.</summary>
public static class Template
{
    /// <summary>A component: its type, then its fields in the order given.</summary>
    public static JsonObject C(string type, params (string field, object? value)[] fields)
    {
        // A repeated field name replaces the earlier value, and a field named "type" would replace
        // the type itself.
        var o = new JsonObject { ["type"] = type };
        foreach (var (field, value) in fields) o[field] = Value(value);
        return o;
    }

    /// <summary>
    /// A JsonNode passes through as the same instance, unrounded, so it must not already have a
    /// parent: System.Text.Json refuses to attach a node twice. Types not listed here, such as
    /// long, throw.
    /// </summary>
    public static JsonNode? Value(object? v) => v switch
    {
        null => null,
        JsonNode n => n,
        float f => JsonValue.Create(Round(f)),
        double d => JsonValue.Create(Round((float)d)),
        int i => JsonValue.Create(i),
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        float[] a => Vec(a),
        _ => throw new ArgumentException("cannot write a " + v.GetType().Name),
    };

    public static JsonArray Vec(params float[] v)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(JsonValue.Create(Round(x)));
        return a;
    }

    // Four decimals: enough for a layout, and sums such as 0.1 + 0.2 stay readable.
    private static double Round(float v) => Math.Round((double)v, 4);

    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    public static string Write(Obj root)
    {
        var sb = new StringBuilder();
        WriteObj(sb, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The caller has already indented the opening brace, and no newline follows the closing one,
    /// so the caller can add a comma. Children sit two levels deeper: under a root at depth 0 their
    /// braces stand at four spaces.
    /// </summary>
    private static void WriteObj(StringBuilder sb, Obj o, int depth)
    {
        string pad = new(' ', depth * 2), inner = new(' ', depth * 2 + 2);
        var lines = new List<string> { $"\"name\": {Quote(o.Name)}" };
        if (o.Tag != null) lines.Add($"\"tag\": {Quote(o.Tag)}");
        if (!o.Active) lines.Add("\"active\": false");
        // Compared before rounding, so an x of 0.00001 alone still writes [0, 0, 0].
        if (o.X != 0f || o.Y != 0f || o.Z != 0f) lines.Add($"\"position\": [{N(o.X)}, {N(o.Y)}, {N(o.Z)}]");
        if (o.Rotation != 0f) lines.Add($"\"rotation\": {N(o.Rotation)}");
        if (o.Scale is { } s) lines.Add($"\"scale\": [{N(s.x)}, {N(s.y)}, {N(s.z)}]");
        sb.Append("{\n");
        for (int i = 0; i < lines.Count; i++)
        {
            sb.Append(inner).Append(lines[i]);
            // JSON allows no trailing comma, so the last line gets one only if components or
            // children follow.
            sb.Append(i < lines.Count - 1 || o.Components.Count > 0 || o.Children.Count > 0 ? ",\n" : "\n");
        }
        if (o.Components.Count > 0)
        {
            sb.Append(inner).Append("\"components\": [\n");
            for (int i = 0; i < o.Components.Count; i++)
            {
                sb.Append(inner).Append("  ").Append(o.Components[i].ToJsonString(Compact));
                sb.Append(i < o.Components.Count - 1 ? ",\n" : "\n");
            }
            sb.Append(inner).Append(o.Children.Count > 0 ? "],\n" : "]\n");
        }
        if (o.Children.Count > 0)
        {
            sb.Append(inner).Append("\"children\": [\n");
            for (int i = 0; i < o.Children.Count; i++)
            {
                sb.Append(inner).Append("  ");
                WriteObj(sb, o.Children[i], depth + 2);
                sb.Append(i < o.Children.Count - 1 ? ",\n" : "\n");
            }
            sb.Append(inner).Append("]\n");
        }
        sb.Append(pad).Append('}');
    }

    private static string Quote(string s) => JsonSerializer.Serialize(s);

    /// <summary>
    /// The invariant culture keeps the decimal point on every machine; 0.36f, slightly off once
    /// widened to double, comes out as 0.36.
    /// </summary>
    public static string N(float v) => Math.Round((double)v, 4).ToString("0.####", CultureInfo.InvariantCulture);
}
