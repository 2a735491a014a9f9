using System.Numerics;
using System.Text.Json;

namespace ZorblyTouch.Engine;

/// <summary>
/// What a field reader may need beyond its value: the resources, and (for references) the template's
/// root and where the template came from.
/// </summary>
public sealed class TemplateContext
{
    private readonly string _resourcePath;
    private readonly ResourceLoader? _resources;
    private readonly Log _log;

    internal TemplateContext(string resourcePath, ResourceLoader? resources, Log log)
    {
        _resourcePath = resourcePath;
        _resources = resources;
        _log = log;
    }

    /// <summary>The template's root object; set once the whole tree is read, before references are.</summary>
    internal GameObject? Root { get; set; }

    /// <summary>A clip by resource path ("@" in front or not); null for a JSON null.</summary>
    public AudioClip? Clip(JsonElement v)
    {
        var p = v.GetString();
        return p == null ? null : _resources?.Load<AudioClip>(p.TrimStart('@'));
    }

    /// <summary>
    /// The object a reference names: a path inside the template, or "@Path" for a resource (a missing
    /// resource gives null and a log line; a path that leads nowhere is an error).
    /// </summary>
    public GameObject? Object(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        var path = v.GetString() ?? throw new FormatException("a reference must be a path text");
        return Target(path);
    }

    /// <summary>The component of type T on the object a reference names.</summary>
    public T? Reference<T>(JsonElement v) where T : Component
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        var path = v.GetString() ?? throw new FormatException("a reference must be a path text");
        var target = Target(path);
        if (target == null) return null;
        return target.GetComponent<T>() ?? throw new FormatException($"object at '{path}' has no {typeof(T).Name}");
    }

    private GameObject? Target(string path)
    {
        if (path.StartsWith('@'))
        {
            var target = _resources?.Load<GameObject>(path[1..]);
            if (target == null) _log.Write($"{_resourcePath}: resource '{path[1..]}' for a reference is missing");
            return target;
        }
        var root = Root ?? throw new InvalidOperationException("references are read once the template's tree exists");
        return TemplateReader.FollowPath(root, path) ?? throw new FormatException($"no object at path '{path}'");
    }
}

/// <summary>Turns template values into field values; the generated field readers are made of these.</summary>
public static class TemplateValues
{
    public static string? Text(JsonElement v) => v.ValueKind == JsonValueKind.Null ? null : v.GetString();

    public static Vector3 Vector3(JsonElement v) => TemplateReader.ReadVector3(v);

    public static Vector2 Vector2(JsonElement v)
    {
        var v3 = TemplateReader.ReadVector3(v);
        return new Vector2(v3.X, v3.Y);
    }

    public static Vector4 Vector4(JsonElement v)
    {
        // One number stands for all four components (an angle, an alpha, a uniform scale);
        // a colour text gives (r, g, b, a).
        if (v.ValueKind == JsonValueKind.Number) return new Vector4(v.GetSingle());
        if (v.ValueKind == JsonValueKind.String) { var c = Engine.Color.Parse(v.GetString()!); return new Vector4(c.r, c.g, c.b, c.a); }
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("a vector must be an array");
        int n = v.GetArrayLength();
        if (n is < 1 or > 4) throw new FormatException("a four-vector has 1 to 4 numbers");
        return new Vector4(v[0].GetSingle(), n > 1 ? v[1].GetSingle() : 0f,
                           n > 2 ? v[2].GetSingle() : 0f, n > 3 ? v[3].GetSingle() : 1f);
    }

    public static Color Color(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return Engine.Color.Parse(v.GetString()!);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4))
            throw new FormatException("a colour is \"#RRGGBB[AA]\" or an array of 3 or 4 numbers");
        return new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() > 3 ? v[3].GetSingle() : 1f);
    }

    /// <summary>An enum value by its name or its number.</summary>
    public static T Enum<T>(JsonElement v) where T : struct, Enum =>
        v.ValueKind == JsonValueKind.Number
            ? (T)System.Enum.ToObject(typeof(T), v.GetInt32())
            : System.Enum.Parse<T>(v.GetString()!, ignoreCase: false);

    public static T[] Array<T>(JsonElement v, TemplateContext context, Func<JsonElement, TemplateContext, T> item)
    {
        var items = new List<T>();
        foreach (var e in v.EnumerateArray()) items.Add(item(e, context));
        return items.ToArray();
    }

    public static List<T> List<T>(JsonElement v, TemplateContext context, Func<JsonElement, TemplateContext, T> item)
    {
        var items = new List<T>();
        foreach (var e in v.EnumerateArray()) items.Add(item(e, context));
        return items;
    }

    /// <summary>
    /// A plain settings object (an animation state, a key): a JSON object whose entries set its public
    /// fields by name; <paramref name="set"/> says false for a name the class has no field of.
    /// </summary>
    public static T Settings<T>(JsonElement v, TemplateContext context, string typeName, Func<T> make,
                                Func<T, string, JsonElement, TemplateContext, bool> set)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Unsupported(typeName);
        var obj = make();
        foreach (var prop in v.EnumerateObject())
            if (!set(obj, prop.Name, prop.Value, context))
                throw new FormatException($"{typeName} has no field '{prop.Name}'");
        return obj;
    }

    /// <summary>For a field whose type templates cannot give: always throws.</summary>
    public static T Unsupported<T>(string typeName) => throw Unsupported(typeName);

    private static FormatException Unsupported(string typeName) =>
        new($"fields of type {typeName} cannot be set from a template");
}
