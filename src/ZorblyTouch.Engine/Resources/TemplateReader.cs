/*
 * Builds a GameObject tree from template JSON in two passes. ReadObject first walks the JSON depth
 * first, creating objects and components and setting plain fields at once, while fields marked as
 * references go into a shared pending list. Read then stores the root in the TemplateContext and
 * reads the pending fields, whose paths come back here through FollowPath. A bad component field
 * or unknown component type costs one log line, but a malformed object (a wrong kind for its tag
 * or position, say) throws out of Read and loses the whole template.
 */
using System.Globalization;
using System.Numerics;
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
    /// <summary>The component class with this name, from any loaded assembly.</summary>
    public static Type? FindComponentType(string name) => ComponentTypes.Find(name)?.Type;

    /// <summary>
    /// A reference field held back until the tree exists, with all that is needed to read it then.
    /// </summary>
    private readonly record struct PendingRef(Component Component, ComponentType Type, ComponentField Field, JsonElement Value);

    public static GameObject Read(string json, string resourcePath, ResourceLoader? resources, Log log)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var pending = new List<PendingRef>();
        var context = new TemplateContext(resourcePath, resources, log);
        var root = ReadObject(doc.RootElement, resourcePath, context, log, pending);
        // Must come before the loop: the context throws on a path inside the template while Root
        // is null, so each such reference would end up as a log line.
        context.Root = root;
        // An "@" reference may load another template here, which runs Read again with its own
        // context and pending list.
        foreach (var p in pending)
        {
            try
            {
                p.Field.Read(p.Component, p.Value, context);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                log.Write($"{resourcePath}: field '{p.Field.Name}' of {p.Type.Name}: {e.Message}");
            }
        }
        return root;
    }

    private static GameObject ReadObject(JsonElement e, string res, TemplateContext context, Log log, List<PendingRef> pending)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an object must be a JSON object");
        // A missing or null name falls back to "GameObject"; a number or other kind throws.
        var o = new GameObject(e.TryGetProperty("name", out var n) ? n.GetString() ?? "GameObject" : "GameObject");
        if (e.TryGetProperty("tag", out var tag)) o.tag = tag.GetString() ?? "Untagged";
        if (e.TryGetProperty("active", out var act)) o.SetActiveRaw(act.GetBoolean());
        if (e.TryGetProperty("position", out var pos)) o.localPosition = ReadVector3(pos);
        if (e.TryGetProperty("rotation", out var rot)) o.localRotation = rot.GetSingle();
        // One number fills all three axes: 2 gives (2, 2, 2). With two numbers z becomes 1, so [2,
        // 3] gives (2, 3, 1) and not a depth of zero.
        if (e.TryGetProperty("scale", out var sc))
            o.localScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(sc.GetSingle()) : ReadVector3(sc, 1f);
        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var ce in comps.EnumerateArray())
            {
                var typeName = ce.TryGetProperty("type", out var tn) ? tn.GetString() : null;
                var type = typeName == null ? null : ComponentTypes.Find(typeName);
                if (type == null)
                {
                    log.Write($"{res}: unknown component type '{typeName}' on '{o.name}' skipped");
                    continue;
                }
                if (type.Create == null)
                {
                    log.Write($"{res}: component type '{typeName}' cannot be made from a template; skipped");
                    continue;
                }
                var c = type.Create();
                o.AttachRaw(c);
                foreach (var prop in ce.EnumerateObject())
                {
                    if (prop.Name == "type") continue;
                    // Belongs to the component itself, so it is handled before the field lookup.
                    // It is also outside the try below: a value that is not a boolean ends the
                    // whole read.
                    if (prop.Name == "enabled") { c.enabled = prop.Value.GetBoolean(); continue; }
                    var f = type.Field(prop.Name);
                    if (f == null)
                    {
                        log.Write($"{res}: {type.Name} has no field '{prop.Name}'");
                        continue;
                    }
                    // The target may be a later sibling or child that has not been created yet, so
                    // the value waits. The clone does not depend on the document's lifetime.
                    if (f.IsReference) { pending.Add(new PendingRef(c, type, f, prop.Value.Clone())); continue; }
                    // Caught per field, so the component's remaining fields are still read.
                    try { f.Read(c, prop.Value, context); }
                    catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException or OverflowException)
                    {
                        log.Write($"{res}: field '{prop.Name}' of {type.Name} on '{o.name}': {ex.Message}");
                    }
                }
            }
        }
        // Children are added in file order, which is what numeric path parts count by.
        if (e.TryGetProperty("children", out var kids))
            foreach (var ke in kids.EnumerateArray())
                o.AddChildRaw(ReadObject(ke, res, context, log, pending));
        return o;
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
            // "Body/0/Arm" takes "Body", then "0", then "Arm", where no slash is left and the walk
            // ends. An empty part, as in "Body/", matches only a child whose name is empty.
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            var next = ChildByPart(cur, part);
            if (next == null) return null;
            cur = next;
            if (slash < 0) return cur;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>
    /// Digits always mean an index, so a child named "2" cannot be reached by that name.
    /// </summary>
    private static GameObject? ChildByPart(GameObject o, ReadOnlySpan<char> part)
    {
        if (part.Length > 0 && IsDigits(part))
        {
            // A number too large for an int fails to parse and counts as no such child. The sign
            // is never negative here, so only the upper bound is checked.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= o.childCount) return null;
            return o.GetChild(i);
        }
        var kids = o.children;
        // The match is exact, including case, and the first of several children with the same name
        // wins.
        for (int k = 0; k < kids.Count; k++)
            if (part.SequenceEqual(kids[k].name)) return kids[k];
        return null;
    }

    /// <summary>
    /// True for empty text as well, which is why the caller checks the length first.
    /// </summary>
    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Takes two or three numbers; defaultZ fills a missing third, so [1, 2] gives (1, 2, 0) unless
    /// the caller passes another value.
    /// </summary>
    public static Vector3 ReadVector3(JsonElement e, float defaultZ = 0f)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("a vector must be an array");
        int n = e.GetArrayLength();
        if (n is < 2 or > 3) throw new FormatException("a vector has 2 or 3 numbers");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), n == 3 ? e[2].GetSingle() : defaultZ);
    }
}
