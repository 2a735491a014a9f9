using System.Collections.Concurrent;
using System.Text.Json;

namespace ZorblyTouch.Engine;

/// <summary>Sets one field of a component from its template value.</summary>
public delegate void FieldReader(Component component, JsonElement value, TemplateContext context);

/// <summary>Copies the settings one class declares from a component to its fresh copy.</summary>
public delegate void FieldCopier(Component source, Component copy, CopyContext context);

/// <summary>A setting of a component class: a public field or a [Serialized] one.</summary>
public sealed class ComponentField
{
    public ComponentField(string name, bool isReference, FieldReader read)
    {
        Name = name;
        IsReference = isReference;
        Read = read;
    }

    public string Name { get; }

    /// <summary>
    /// Holds objects or components (or a list or array of them): read once the whole template
    /// exists, since its value is a path to another object of the template.
    /// </summary>
    public bool IsReference { get; }

    public FieldReader Read { get; }
}

/// <summary>
/// What the engine knows of one component class without looking at it at run time: how to make
/// one, the settings it declares (reading and copying them), and which handlers it overrides.
/// The component generator writes one of these for every component class of a project and
/// registers it when the project's assembly is loaded, so a new component is only its own file.
/// </summary>
public sealed class ComponentType
{
    private readonly ComponentField[] _ownFields;
    private readonly FieldCopier _ownCopy;
    private Resolved? _resolved;

    private sealed class Resolved(ComponentField[] fields, FieldCopier[] copiers)
    {
        public readonly ComponentField[] Fields = fields;
        public readonly FieldCopier[] Copiers = copiers;
    }

    public ComponentType(Type type, string name, bool isAbstract, Func<Component>? create, HandlerMask handlers, int order,
                         ComponentField[] ownFields, FieldCopier ownCopy)
    {
        Type = type;
        Name = name;
        IsAbstract = isAbstract;
        Create = create;
        Handlers = handlers;
        Order = order;
        _ownFields = ownFields;
        _ownCopy = ownCopy;
    }

    public Type Type { get; }
    public string Name { get; }
    public bool IsAbstract { get; }

    /// <summary>Makes a fresh component; null when the class has no public constructor without arguments.</summary>
    public Func<Component>? Create { get; }

    /// <summary>The handlers the class (or a base class below <see cref="Component"/>) overrides.</summary>
    public HandlerMask Handlers { get; }

    /// <summary>Its <see cref="ExecutionOrderAttribute"/> order, inherited; 0 without one.</summary>
    public int Order { get; }

    /// <summary>Every setting, base class settings first.</summary>
    public IReadOnlyList<ComponentField> Fields => Resolve().Fields;

    /// <summary>The setting of this name (a base class's first, as it is read), or null.</summary>
    public ComponentField? Field(string name)
    {
        foreach (var f in Resolve().Fields)
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>Copies every setting of <paramref name="source"/> onto <paramref name="copy"/>, a component of the same class.</summary>
    public void CopySettings(Component source, Component copy, CopyContext context)
    {
        foreach (var c in Resolve().Copiers) c(source, copy, context);
    }

    // A class's settings include those of its base classes, which may live in another assembly
    // (and so in another generated table): they are put together on first use, when the base
    // class's assembly is certainly loaded. Two threads doing it at once build the same arrays.
    private Resolved Resolve()
    {
        var r = _resolved;
        if (r != null) return r;
        var chain = new List<ComponentType>();
        for (var t = Type; t != null && t != typeof(Component); t = t.BaseType)
            chain.Add(t == Type ? this : ComponentTypes.Of(t));
        chain.Reverse();
        var fields = new List<ComponentField>();
        var copiers = new FieldCopier[chain.Count];
        for (int i = 0; i < chain.Count; i++)
        {
            fields.AddRange(chain[i]._ownFields);
            copiers[i] = chain[i]._ownCopy;
        }
        r = new Resolved(fields.ToArray(), copiers);
        _resolved = r;
        return r;
    }
}

/// <summary>Every component class of the loaded assemblies, by type and by name.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<Type, ComponentType> ByType = new();
    private static readonly ConcurrentDictionary<string, ComponentType> ByName = new(StringComparer.Ordinal);

    /// <summary>Called by the generated table of each assembly as it is loaded.</summary>
    public static void Register(ComponentType type)
    {
        ByType.TryAdd(type.Type, type);
        // Templates name classes without their namespace: the first class of a name keeps it.
        if (!type.IsAbstract) ByName.TryAdd(type.Name, type);
    }

    /// <summary>Every class registered so far (abstract ones too).</summary>
    public static ICollection<ComponentType> All => ByType.Values;

    /// <summary>The non-abstract component class of this name, or null.</summary>
    public static ComponentType? Find(string name) => ByName.TryGetValue(name, out var t) ? t : null;

    /// <summary>The table of a component class.</summary>
    public static ComponentType Of(Type type) =>
        ByType.TryGetValue(type, out var t)
            ? t
            : throw new InvalidOperationException(
                $"component class {type.FullName} has no generated table: its project must use the component generator (src/ZorblyTouch.Generators)");
}
