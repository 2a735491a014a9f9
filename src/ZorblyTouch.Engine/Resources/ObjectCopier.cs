using System.Collections;
using System.Collections.Concurrent;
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
        foreach (var (src, dst) in comps) CopyFields(src, dst, objects, comps);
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

    private static void CopyFields(Component src, Component dst, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps)
    {
        dst.enabled = src.enabled;
        foreach (var f in ComponentFields.Of(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), f.FieldType, objects, comps));
    }

    private static object? Remap(object? value, Type type, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps)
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
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), et, objects, comps), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, et, objects, comps));
                return copy;
            }
            default: return value; // values are copied; other objects (clips, animation data) are shared
        }
    }
}
