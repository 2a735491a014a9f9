using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace ZorblyTouch.Engine;

/// <summary>
/// Reads an object template from JSON: <c>name</c>, <c>tag</c>, <c>active</c>, <c>position</c>
/// [x, y, z], <c>rotation</c> (degrees), <c>scale</c> ([x, y, z] or one number), <c>components</c>
/// (each <c>{ "type": class name, field: value, ... }</c>) and <c>children</c>. A field that refers to
/// an object or a component of the same template holds a path of child names or indexes from the
/// root ("" or "." is the root itself); "@Path/To/Resource" loads a resource.
/// </summary>
public static class TemplateReader
{
    private static readonly Dictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);
    private static readonly object TypesLock = new();

    /// <summary>The component class with this name, from any loaded assembly.</summary>
    public static Type? FindComponentType(string name)
    {
        lock (TypesLock)
        {
            if (ComponentTypes.TryGetValue(name, out var t)) return t;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
                foreach (var type in types)
                    if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract)
                        ComponentTypes.TryAdd(type.Name, type);
            }
            return ComponentTypes.TryGetValue(name, out t) ? t : null;
        }
    }

    private readonly record struct PendingRef(Component Component, FieldInfo Field, JsonElement Value);

    public static GameObject Read(string json, string resourcePath, ResourceLoader? resources, Log log)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var pending = new List<PendingRef>();
        var root = ReadObject(doc.RootElement, resourcePath, resources, log, pending);
        foreach (var p in pending)
        {
            try
            {
                p.Field.SetValue(p.Component, ResolveRef(root, p.Field.FieldType, p.Value, resourcePath, resources, log));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                log.Write($"{resourcePath}: field '{p.Field.Name}' of {p.Component.GetType().Name}: {e.Message}");
            }
        }
        return root;
    }

    private static GameObject ReadObject(JsonElement e, string res, ResourceLoader? resources, Log log, List<PendingRef> pending)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an object must be a JSON object");
        var o = new GameObject(e.TryGetProperty("name", out var n) ? n.GetString() ?? "GameObject" : "GameObject");
        if (e.TryGetProperty("tag", out var tag)) o.tag = tag.GetString() ?? "Untagged";
        if (e.TryGetProperty("active", out var act)) o.SetActiveRaw(act.GetBoolean());
        if (e.TryGetProperty("position", out var pos)) o.localPosition = ReadVector3(pos);
        if (e.TryGetProperty("rotation", out var rot)) o.localRotation = rot.GetSingle();
        if (e.TryGetProperty("scale", out var sc))
            o.localScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(sc.GetSingle()) : ReadVector3(sc, 1f);
        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var ce in comps.EnumerateArray())
            {
                var typeName = ce.TryGetProperty("type", out var tn) ? tn.GetString() : null;
                var type = typeName == null ? null : FindComponentType(typeName);
                if (type == null)
                {
                    log.Write($"{res}: unknown component type '{typeName}' on '{o.name}' skipped");
                    continue;
                }
                Component c;
                try { c = (Component)Activator.CreateInstance(type)!; }
                catch (MissingMethodException)
                {
                    log.Write($"{res}: component type '{typeName}' cannot be made from a template; skipped");
                    continue;
                }
                o.AttachRaw(c);
                foreach (var prop in ce.EnumerateObject())
                {
                    if (prop.Name == "type") continue;
                    if (prop.Name == "enabled") { c.enabled = prop.Value.GetBoolean(); continue; }
                    var f = ComponentFields.Find(type, prop.Name);
                    if (f == null)
                    {
                        log.Write($"{res}: {type.Name} has no field '{prop.Name}'");
                        continue;
                    }
                    if (IsReferenceType(f.FieldType)) { pending.Add(new PendingRef(c, f, prop.Value.Clone())); continue; }
                    try { f.SetValue(c, ReadValue(prop.Value, f.FieldType, resources)); }
                    catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException or OverflowException)
                    {
                        log.Write($"{res}: field '{prop.Name}' of {type.Name} on '{o.name}': {ex.Message}");
                    }
                }
            }
        }
        if (e.TryGetProperty("children", out var kids))
            foreach (var ke in kids.EnumerateArray())
                o.AddChildRaw(ReadObject(ke, res, resources, log, pending));
        return o;
    }

    private static bool IsReferenceType(Type t)
    {
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return true;
        var et = ElementType(t);
        return et != null && (et == typeof(GameObject) || typeof(Component).IsAssignableFrom(et));
    }

    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private static object? ResolveRef(GameObject root, Type type, JsonElement v, string res, ResourceLoader? resources, Log log)
    {
        var et = ElementType(type);
        if (et != null)
        {
            var items = new List<object?>();
            foreach (var item in v.EnumerateArray()) items.Add(ResolveRef(root, et, item, res, resources, log));
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        if (v.ValueKind == JsonValueKind.Null) return null;
        var path = v.GetString() ?? throw new FormatException("a reference must be a path text");
        GameObject? target;
        if (path.StartsWith('@'))
        {
            target = resources?.Load<GameObject>(path[1..]);
            if (target == null) log.Write($"{res}: resource '{path[1..]}' for a reference is missing");
        }
        else
        {
            target = FollowPath(root, path);
            if (target == null) throw new FormatException($"no object at path '{path}'");
        }
        if (target == null || type == typeof(GameObject)) return target;
        return target.GetComponent(type) ?? throw new FormatException($"object at '{path}' has no {type.Name}");
    }

    /// <summary>Follows a path of child names or indexes from an object ("" or "." is the object).</summary>
    public static GameObject? FollowPath(GameObject root, string path)
    {
        if (path.Length == 0 || path == ".") return root;
        // Walked over spans: animators follow paths whenever a state starts, mid-run.
        var rest = path.AsSpan();
        var cur = root;
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            var next = ChildByPart(cur, part);
            if (next == null) return null;
            cur = next;
            if (slash < 0) return cur;
            rest = rest[(slash + 1)..];
        }
    }

    private static GameObject? ChildByPart(GameObject o, ReadOnlySpan<char> part)
    {
        if (part.Length > 0 && IsDigits(part))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= o.childCount) return null;
            return o.GetChild(i);
        }
        var kids = o.children;
        for (int k = 0; k < kids.Count; k++)
            if (part.SequenceEqual(kids[k].name)) return kids[k];
        return null;
    }

    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    public static Vector3 ReadVector3(JsonElement e, float defaultZ = 0f)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("a vector must be an array");
        int n = e.GetArrayLength();
        if (n is < 2 or > 3) throw new FormatException("a vector has 2 or 3 numbers");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), n == 3 ? e[2].GetSingle() : defaultZ);
    }

    private static object? ReadValue(JsonElement v, Type t, ResourceLoader? resources)
    {
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(bool)) return v.GetBoolean();
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
        if (t == typeof(Vector3)) return ReadVector3(v);
        if (t == typeof(Vector2))
        {
            var v3 = ReadVector3(v);
            return new Vector2(v3.X, v3.Y);
        }
        if (t == typeof(Vector4))
        {
            // One number stands for all four components (an angle, an alpha, a uniform scale);
            // a colour text gives (r, g, b, a).
            if (v.ValueKind == JsonValueKind.Number) return new Vector4(v.GetSingle());
            if (v.ValueKind == JsonValueKind.String) { var c = Color.Parse(v.GetString()!); return new Vector4(c.r, c.g, c.b, c.a); }
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException("a vector must be an array");
            int n = v.GetArrayLength();
            if (n is < 1 or > 4) throw new FormatException("a four-vector has 1 to 4 numbers");
            return new Vector4(v[0].GetSingle(), n > 1 ? v[1].GetSingle() : 0f,
                               n > 2 ? v[2].GetSingle() : 0f, n > 3 ? v[3].GetSingle() : 1f);
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String) return Color.Parse(v.GetString()!);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4))
                throw new FormatException("a colour is \"#RRGGBB[AA]\" or an array of 3 or 4 numbers");
            return new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() > 3 ? v[3].GetSingle() : 1f);
        }
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt32());
            return Enum.Parse(t, v.GetString()!, ignoreCase: false);
        }
        if (t == typeof(AudioClip))
        {
            var p = v.GetString();
            return p == null ? null : resources?.Load<AudioClip>(p.TrimStart('@'));
        }
        var et = ElementType(t);
        if (et != null)
        {
            var items = new List<object?>();
            foreach (var item in v.EnumerateArray()) items.Add(ReadValue(item, et, resources));
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        if (t.IsClass && v.ValueKind == JsonValueKind.Object)
        {
            // A plain settings object (e.g. an animation state): its public fields by name.
            var obj = Activator.CreateInstance(t) ?? throw new FormatException($"cannot make a {t.Name}");
            foreach (var prop in v.EnumerateObject())
            {
                var f = t.GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public)
                        ?? throw new FormatException($"{t.Name} has no field '{prop.Name}'");
                f.SetValue(obj, ReadValue(prop.Value, f.FieldType, resources));
            }
            return obj;
        }
        throw new FormatException($"fields of type {t.Name} cannot be set from a template");
    }
}
