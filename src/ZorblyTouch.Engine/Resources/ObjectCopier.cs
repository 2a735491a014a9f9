namespace ZorblyTouch.Engine;

/// <summary>
/// Marks a non-public component field as a setting: templates set it and copies carry it, like a
/// public field. Other non-public fields start from the constructor's values in a copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>
/// Copies an object tree with its components and their settings. References that point into the
/// copied tree point to the copies afterwards; references outside it are kept.
/// </summary>
public static class ObjectCopier
{
    public static GameObject Copy(GameObject original)
    {
        var context = new CopyContext();
        var root = CopyTree(original, context);
        foreach (var (src, dst) in context.Components)
        {
            dst.enabled = src.enabled;
            ComponentTypes.Of(src.GetType()).CopySettings(src, dst, context);
        }
        return root;
    }

    private static GameObject CopyTree(GameObject src, CopyContext context)
    {
        var dst = new GameObject(src.name) { tag = src.tag };
        dst.SetActiveRaw(src.activeSelf);
        dst.localPosition = src.localPosition;
        dst.localRotation = src.localRotation;
        dst.localScale = src.localScale;
        context.Objects[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var type = ComponentTypes.Of(c.GetType());
            var copy = type.Create?.Invoke()
                       ?? throw new MissingMethodException($"{type.Name} has no public constructor without arguments, so it cannot be copied");
            dst.AttachRaw(copy);
            context.Components[c] = copy;
        }
        foreach (var ch in src.children)
        {
            if (ch.IsDestroyed) continue;
            dst.AddChildRaw(CopyTree(ch, context));
        }
        return dst;
    }
}

/// <summary>
/// The objects and components of one copy, original to copy. The generated copiers send every
/// reference through it: one into the copied tree comes out as its copy, one outside as it was;
/// lists and arrays are copied (so a copy never shares a list with its original).
/// </summary>
public sealed class CopyContext
{
    internal readonly Dictionary<GameObject, GameObject> Objects = new();
    internal readonly Dictionary<Component, Component> Components = new();

    internal CopyContext() { }

    public GameObject? RemapObject(GameObject? o) => o != null && Objects.TryGetValue(o, out var g) ? g : o;

    public Component? RemapComponent(Component? c) => c != null && Components.TryGetValue(c, out var cc) ? cc : c;

    /// <summary>A button's listeners are its own code's business: a copy starts with none.</summary>
    public ClickEvent? RemapClick(ClickEvent? e) => e == null ? null : new ClickEvent();

    /// <summary>An array of plain values (or of things shared between copies).</summary>
    public T[]? CopyArray<T>(T[]? a) => a == null ? null : (T[])a.Clone();

    /// <summary>A list of plain values (or of things shared between copies).</summary>
    public List<T>? CopyList<T>(List<T>? l) => l == null ? null : new List<T>(l);

    /// <summary>An array whose entries are remapped one by one (it keeps the class of the original array).</summary>
    public T[]? RemapArray<T>(T[]? a, Func<T, CopyContext, T> item)
    {
        if (a == null) return null;
        var copy = (T[])a.Clone();
        for (int i = 0; i < copy.Length; i++) copy[i] = item(a[i], this);
        return copy;
    }

    public List<T>? RemapList<T>(List<T>? l, Func<T, CopyContext, T> item)
    {
        if (l == null) return null;
        var copy = new List<T>(l.Count);
        foreach (var x in l) copy.Add(item(x, this));
        return copy;
    }

    /// <summary>
    /// A field whose declared type says nothing (object, an interface): remapped by what it holds.
    /// Arrays are copied entry by entry; anything else (clips, services, lists behind an interface)
    /// is shared with the original.
    /// </summary>
    public object? RemapAny(object? value)
    {
        switch (value)
        {
            case null: return null;
            case GameObject go: return RemapObject(go);
            case Component c: return RemapComponent(c);
            case ClickEvent e: return RemapClick(e);
            case string: return value;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                var et = arr.GetType().GetElementType();
                if (et == null || et.IsValueType || et == typeof(string) || arr.Rank != 1) return copy;
                for (int i = 0; i < arr.Length; i++) copy.SetValue(RemapAny(arr.GetValue(i)), i);
                return copy;
            }
            default: return value;
        }
    }
}
