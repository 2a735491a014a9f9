using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace ZorblyTouch.Engine;

/// <summary>
/// Marks a non-public component field as a setting: templates set it and copies carry it, like a
/// public field. Other non-public fields start from the constructor's values in a copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>The settings of a component type: its public fields and its [Serialized] ones.</summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() != null) list.Add(f);
            }
        }
        list.Reverse(); // base class fields first
        return list.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, Action<Component, Component, Func<object?, object?>>> Copiers = new();

    /// <summary>
    /// A compiled copy of a type's settings: plain values are assigned directly (no boxing, which
    /// matters when a course pattern of a hundred components is copied mid-run); references to
    /// objects, components and lists go through <paramref name="remap"/>.
    /// </summary>
    internal static Action<Component, Component, Func<object?, object?>> CopierFor(Type t) => Copiers.GetOrAdd(t, static type =>
    {
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var remap = Expression.Parameter(typeof(Func<object?, object?>), "remap");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        foreach (var f in Of(type))
        {
            Expression value = Expression.Field(s, f);
            if (NeedsRemap(f.FieldType))
                value = Expression.Convert(Expression.Invoke(remap, Expression.Convert(value, typeof(object))), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        var block = Expression.Block(new[] { s, d }, body);
        return Expression.Lambda<Action<Component, Component, Func<object?, object?>>>(block, src, dst, remap).Compile();
    });

    private static bool NeedsRemap(Type t) =>
        t == typeof(object) || t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(ClickEvent) ||
        t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) || t.IsInterface;

    public static FieldInfo? Find(Type t, string name)
    {
        foreach (var f in Of(t)) if (f.Name == name) return f;
        return null;
    }
}

/// <summary>
/// Copies an object tree with its components and their settings. References that point into the
/// copied tree point to the copies afterwards; references outside it are kept.
/// </summary>
public static class ObjectCopier
{
    public static GameObject Copy(GameObject original)
    {
        var objects = new Dictionary<GameObject, GameObject>();
        var comps = new Dictionary<Component, Component>();
        var root = CopyTree(original, objects, comps);
        Func<object?, object?> remap = v => Remap(v, objects, comps);
        foreach (var (src, dst) in comps)
        {
            dst.enabled = src.enabled;
            ComponentFields.CopierFor(src.GetType())(src, dst, remap);
        }
        return root;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps)
    {
        var dst = new GameObject(src.name) { tag = src.tag };
        dst.SetActiveRaw(src.activeSelf);
        dst.localPosition = src.localPosition;
        dst.localRotation = src.localRotation;
        dst.localScale = src.localScale;
        objects[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AttachRaw(copy);
            comps[c] = copy;
        }
        foreach (var ch in src.children)
        {
            if (ch.IsDestroyed) continue;
            dst.AddChildRaw(CopyTree(ch, objects, comps));
        }
        return dst;
    }

    private static object? Remap(object? value, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps)
    {
        switch (value)
        {
            case null: return null;
            case GameObject go: return objects.TryGetValue(go, out var g) ? g : go;
            case Component c: return comps.TryGetValue(c, out var cc) ? cc : c;
            case ClickEvent: return new ClickEvent();
            case string: return value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                if (et.IsValueType || et == typeof(string)) return arr.Clone();
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), objects, comps), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                // Plain values copy in one go; object and component entries are remapped one by one.
                if (et.IsValueType || et == typeof(string)) return Activator.CreateInstance(value.GetType(), value);
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, objects, comps));
                return copy;
            }
            default: return value; // values are copied; other objects (clips, animation data) are shared
        }
    }
}
