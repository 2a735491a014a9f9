/*
 * Generates the C# text that registers one component class with the engine, reads its settings
 * from JSON and copies them between instances. Describe is the way in: it filters out classes that
 * need no table, then runs a fresh TableWriter and packs its code and problems into an Entry.
 * Write walks the class's own fields once and builds the registration and the Copy method side by
 * side. The helpers it calls return expressions as strings and, as a side effect, append the
 * methods those expressions need to _members, which Write puts last. Counters and name caches live
 * in the instance, so a writer serves one class only.
 */
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace ZorblyTouch.Generators;

/// <summary>Writes the table code of one component class.</summary>
internal sealed class TableWriter
{
    /// <summary>
    /// Generated names start at global:: so that no namespace or class near the generated code can
    /// capture them.
    /// </summary>
    private const string E = "global::ZorblyTouch.Engine.";
    private const string Json = "global::System.Text.Json.JsonElement";
    private const string TV = E + "TemplateValues";
    /// <summary>
    /// Marks extern methods whose body the runtime supplies; through them the table reaches private
    /// members and hidden classes without reflection calls.
    /// </summary>
    private const string Accessor = "global::System.Runtime.CompilerServices.UnsafeAccessor";

    // The engine's handlers, in the order of the bits of HandlerMask.
    private static readonly string[] Handlers =
    {
        "OnCreate", "OnFirstFrame", "OnFrame", "OnAfterFrame", "OnFixedStep", "OnTriggerContact",
        "OnTapped", "OnAppPause", "OnAppQuit", "OnDestroyed", "OnEnabled", "OnDisabled",
    };

    /// <summary>
    /// Writes types with global:: and their containing types, and built-in ones as keywords, so the
    /// text can be pasted into generated code anywhere.
    /// </summary>
    private static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat;

    private readonly Compilation _compilation;
    private readonly INamedTypeSymbol _type;
    private readonly Known _known;
    private readonly bool _typeAccessible;
    private readonly string _runtimeName;
    /// <summary>
    /// Collects the helper methods (readers, accessors, the constructor stub) while expressions are
    /// being built; Write appends it once everything else is done.
    /// </summary>
    private readonly StringBuilder _members = new();
    /// <summary>
    /// Maps a settings class's qualified name to its reader method, so a class used by several
    /// fields gets one reader. Its count also numbers the next one.
    /// </summary>
    private readonly Dictionary<string, string> _settingsReaders = new();
    private readonly List<Problem> _problems = new();
    private int _accessors;

    private TableWriter(Compilation compilation, INamedTypeSymbol type, Known known)
    {
        _compilation = compilation;
        _type = type;
        _known = known;
        _typeAccessible = Accessible(type);
        // Gives the name with its assembly, such as "Game.Outer+Inner, Game", which is the form
        // that Type.GetType and the accessor attributes in the generated code take.
        _runtimeName = RuntimeName(type) + ", " + compilation.AssemblyName;
    }

    /// <summary>The entry of a class declaration; null when it is no component class.</summary>
    public static Entry? Describe(INamedTypeSymbol type, Compilation compilation, CancellationToken ct)
    {
        // Known is null when the compilation has no engine Component type; no class can be a
        // component then.
        var known = Known.Of(compilation);
        if (known == null || type.TypeKind != TypeKind.Class) return null;
        if (SymbolEqualityComparer.Default.Equals(type, known.Component) || !known.IsComponent(type)) return null;
        ct.ThrowIfCancellationRequested();
        string key = type.ToDisplayString(Qualified);
        for (var t = type; t != null; t = t.ContainingType)
        {
            // The walk includes the outer classes, since a class nested in Outer<T> is just as
            // open as a generic one: the registration has no type argument to write. The entry
            // then carries a problem and empty code.
            if (t.TypeParameters.Length > 0)
                return new Entry(key, "", ImmutableArray.Create(new Problem(Problems.GenericComponent, type.Locations.FirstOrDefault(), key)));
        }
        var w = new TableWriter(compilation, type, known);
        // Must run before the entry is made, because writing the code is what fills _problems.
        string code = w.Write();
        return new Entry(key, code, w._problems.ToImmutableArray());
    }

    private string Write()
    {
        string fqn = _type.ToDisplayString(Qualified);
        // Made into a list because the fields are gone through twice: once to decide on the casts
        // in Copy, once to write them.
        var fields = OwnSettings().ToList();
        var register = new StringBuilder();
        register.Append("internal static void Register() => ").Append(E).Append("ComponentTypes.Register(new ").Append(E).Append("ComponentType(\n");
        register.Append("    ").Append(TypeExpression()).Append(", \"").Append(_type.MetadataName).Append("\", ")
                .Append(_type.IsAbstract ? "true" : "false").Append(", ").Append(Factory()).Append(",\n");
        register.Append("    (").Append(E).Append("HandlerMask)").Append(HandlerMaskOf()).Append(", ").Append(OrderOf()).Append(",\n");
        register.Append("    new ").Append(E).Append("ComponentField[]\n    {\n");

        var copy = new StringBuilder();
        copy.Append("private static void Copy(").Append(E).Append("Component s, ").Append(E).Append("Component d, ")
            .Append(E).Append("CopyContext m)\n{\n");
        // Declares the typed locals a and b only if some field can be reached by name. The loop
        // below uses them under the same Accessible test; other fields go through accessors on s
        // and d.
        if (_typeAccessible && fields.Any(f => Accessible(f)))
            copy.Append("    var a = (").Append(fqn).Append(")s;\n    var b = (").Append(fqn).Append(")d;\n");

        int n = 0;
        foreach (var f in fields)
        {
            // The generated code has to spell out the field's type, so a field whose type is, say,
            // a private nested enum is reported and left out of both reading and copying.
            if (!NameableEverywhere(f.Type))
            {
                _problems.Add(new Problem(Problems.HiddenFieldType, f.Locations.FirstOrDefault(), f.Name, _type.Name, f.Type.ToDisplayString()));
                continue;
            }
            // The number goes up only for fields that are kept, so the readers run Read0, Read1
            // and so on without gaps.
            string reader = "Read" + n++;
            bool reference = IsReference(f.Type);
            register.Append("        new ").Append(E).Append("ComponentField(\"").Append(f.Name).Append("\", ")
                    .Append(reference ? "true" : "false").Append(", ").Append(reader).Append("),\n");
            string target = Access(f, "c");
            string value = reference ? ReferenceValue(f.Type, "v", "t", 1) : Value(f.Type, "v", "t", 1);
            // For a public float named speed on class Foo the method's body comes out as
            // ((global::Foo)c).speed = v.GetSingle().
            _members.Append("private static void ").Append(reader).Append("(").Append(E).Append("Component c, ").Append(Json)
                    .Append(" v, ").Append(E).Append("TemplateContext t) => ").Append(target).Append(" = ").Append(value).Append(";\n");

            // Source and target are chosen by the same test. For a field out of reach, both calls
            // get the accessor already made for the reader, as AccessorFor caches it by name.
            string from = Accessible(f) ? "a." + Escape(f.Name) : Access(f, "s");
            string to = Accessible(f) ? "b." + Escape(f.Name) : Access(f, "d");
            copy.Append("    ").Append(to).Append(" = ").Append(CopyValue(f.Type, from, "m", 1)).Append(";\n");
        }
        register.Append("    },\n    Copy));\n");
        copy.Append("}\n");

        var sb = new StringBuilder();
        sb.Append(register).Append('\n').Append(copy);
        if (_members.Length > 0) sb.Append('\n').Append(_members);
        return sb.ToString().TrimEnd('\n');
    }

    // ------------------------------------------------------------------ the class

    private string TypeExpression() =>
        _typeAccessible
            ? "typeof(" + _type.ToDisplayString(Qualified) + ")"
            // A class hidden inside another (a test's own component): named for the runtime to find.
            : "global::System.Type.GetType(\"" + _runtimeName + "\", true)";

    /// <summary>
    /// Returns the expression that makes an instance, or the text "null" when the class is abstract
    /// or has no public parameterless constructor. A class that declares no constructor passes,
    /// because its implicit one is public.
    /// </summary>
    private string Factory()
    {
        if (_type.IsAbstract) return "null";
        bool hasPublicDefault = _type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);
        if (!hasPublicDefault) return "null";
        if (_typeAccessible) return "static () => new " + _type.ToDisplayString(Qualified) + "()";
        // A hidden class can't be written after new, so an extern constructor stub returns it as
        // object and names the real type in an attribute. The lambda then casts it to Component.
        _members.Append('[').Append(Accessor).Append("(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Constructor)]\n")
                .Append("[return: global::System.Runtime.CompilerServices.UnsafeAccessorType(\"").Append(_runtimeName).Append("\")]\n")
                .Append("private static extern object New();\n");
        return "static () => (" + E + "Component)New()";
    }

    /// <summary>
    /// Sets one bit for each engine handler the class or a base class overrides. Overriding
    /// OnCreate (bit 0) and OnFrame (bit 2) gives 1 + 4 = 5. The order of Handlers must therefore
    /// stay in step with the engine's HandlerMask.
    /// </summary>
    private int HandlerMaskOf()
    {
        int mask = 0;
        for (int bit = 0; bit < Handlers.Length; bit++)
        {
            // The nearest declaration of the handler's name decides, as the runtime's own lookup would:
            // an override of the engine's handler counts, a method that only hides it does not.
            for (var t = _type; t != null && !SymbolEqualityComparer.Default.Equals(t, _known.Component); t = t.BaseType)
            {
                var declared = t.GetMembers(Handlers[bit]).OfType<IMethodSymbol>().Where(m => !m.IsStatic).ToList();
                if (declared.Count == 0) continue;
                // Being an override is not enough: a class in between may have introduced its own
                // virtual method of that name, so the chain of overrides has to end at Component.
                if (declared.Any(m => m.IsOverride && SymbolEqualityComparer.Default.Equals(RootOf(m).ContainingType, _known.Component)))
                    mask |= 1 << bit;
                // Stops at the nearest class that declares the name even if no bit was set. If a
                // base overrides OnFrame and this class hides it with a new method, the bit stays
                // clear.
                break;
            }
        }
        return mask;
    }

    /// <summary>
    /// Follows the overrides down to the method that first declared the slot; a method that
    /// overrides nothing is returned as it is.
    /// </summary>
    private static IMethodSymbol RootOf(IMethodSymbol m)
    {
        while (m.OverriddenMethod != null) m = m.OverriddenMethod;
        return m;
    }

    /// <summary>
    /// Takes the execution order from the nearest class that carries the attribute, starting with
    /// the class itself, so a derived class inherits its base's order unless it sets its own.
    /// Without the attribute the order is 0.
    /// </summary>
    private int OrderOf()
    {
        for (var t = _type; t != null; t = t.BaseType)
            foreach (var a in t.GetAttributes())
                if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, _known.ExecutionOrder)
                    && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is int order)
                    return order;
        return 0;
    }

    /// <summary>The settings the class itself declares: public instance fields and [Serialized] ones, never read-only.</summary>
    private IEnumerable<IFieldSymbol> OwnSettings()
    {
        // GetMembers lists only what this class declares, so fields of base classes are not in its
        // table.
        foreach (var m in _type.GetMembers())
        {
            // Implicitly declared fields include the backing fields of auto-properties, whose
            // names can't be written in C#.
            if (m is not IFieldSymbol f || f.IsStatic || f.IsConst || f.IsReadOnly || f.IsImplicitlyDeclared) continue;
            if (f.DeclaredAccessibility == Accessibility.Public || f.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, _known.Serialized)))
                yield return f;
        }
    }

    // ------------------------------------------------------------------ fields

    /// <summary>
    /// An assignable expression for the field on <paramref name="obj"/>; a field the table cannot
    /// reach by name (private, or on a hidden class) goes through a generated accessor.
    /// </summary>
    private string Access(IFieldSymbol f, string obj) =>
        Accessible(f)
            ? "((" + _type.ToDisplayString(Qualified) + ")" + obj + ")." + Escape(f.Name)
            : AccessorFor(f) + "(" + (_typeAccessible ? "(" + _type.ToDisplayString(Qualified) + ")" + obj : obj) + ")";

    /// <summary>
    /// The field name is enough as a key, since the fields come from one class and can't share a
    /// name there.
    /// </summary>
    private readonly Dictionary<string, string> _fieldAccessors = new();

    /// <summary>
    /// Writes an extern method that returns a ref to the field, so the same call works on either
    /// side of an assignment. It spells out the field's type, so the type must have passed
    /// NameableEverywhere first, as Write ensures.
    /// </summary>
    private string AccessorFor(IFieldSymbol f)
    {
        if (_fieldAccessors.TryGetValue(f.Name, out var existing)) return existing;
        string name = "F" + _accessors++;
        _fieldAccessors[f.Name] = name;
        _members.Append('[').Append(Accessor).Append("(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"").Append(f.Name).Append("\")]\n");
        _members.Append("private static extern ref ").Append(f.Type.ToDisplayString(Qualified)).Append(' ').Append(name).Append('(');
        // A visible class is the parameter's type; a hidden one is passed as object, with its
        // runtime name in an attribute. Access casts the argument, or leaves it uncast, to match.
        if (_typeAccessible) _members.Append(_type.ToDisplayString(Qualified)).Append(" o);\n");
        else _members.Append("[global::System.Runtime.CompilerServices.UnsafeAccessorType(\"").Append(_runtimeName).Append("\")] object o);\n");
        return name;
    }

    /// <summary>
    /// Both the class and the field must be visible: a public field of a private nested class still
    /// needs an accessor.
    /// </summary>
    private bool Accessible(IFieldSymbol f) => _typeAccessible && _compilation.IsSymbolAccessibleWithin(f, _compilation.Assembly);

    /// <summary>
    /// Visibility is judged from the assembly as a whole, so internal types pass and private nested
    /// ones don't.
    /// </summary>
    private bool Accessible(ITypeSymbol t) => _compilation.IsSymbolAccessibleWithin(t, _compilation.Assembly);

    /// <summary>
    /// Looks through arrays and type arguments, so List&lt;Hidden[]&gt; is refused because of
    /// Hidden.
    /// </summary>
    private bool NameableEverywhere(ITypeSymbol t) => t switch
    {
        IArrayTypeSymbol a => NameableEverywhere(a.ElementType),
        INamedTypeSymbol n => Accessible(n) && n.TypeArguments.All(NameableEverywhere),
        _ => Accessible(t),
    };

    // ------------------------------------------------------------------ template values

    private bool IsReference(ITypeSymbol t)
    {
        // Looks one level deep only. GameObject and List<GameObject> count as references, while
        // GameObject[][] does not and is read by Value.
        if (IsObjectOrComponent(t)) return true;
        var element = ElementOf(t);
        return element != null && IsObjectOrComponent(element);
    }

    private bool IsObjectOrComponent(ITypeSymbol t) =>
        SymbolEqualityComparer.Default.Equals(t, _known.GameObject) || (t is INamedTypeSymbol n && _known.IsComponent(n));

    /// <summary>The element type of a one-dimensional array or a List&lt;T&gt;.</summary>
    private ITypeSymbol? ElementOf(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol { Rank: 1 } a) return a.ElementType;
        // Compares the open definition, so that List<int> and List<string> both match List<T>.
        if (t is INamedTypeSymbol { IsGenericType: true } n && SymbolEqualityComparer.Default.Equals(n.OriginalDefinition, _known.List))
            return n.TypeArguments[0];
        return null;
    }

    private bool IsList(ITypeSymbol t) => t is INamedTypeSymbol { IsGenericType: true } n && SymbolEqualityComparer.Default.Equals(n.OriginalDefinition, _known.List);

    /// <summary>Reads a reference: an object, a component, or a list or array of them.</summary>
    private string ReferenceValue(ITypeSymbol t, string v, string ctx, int depth)
    {
        // For List<GameObject> the result has the shape List<GameObject>(v, t, static (v1, t1) =>
        // t1.Object(v1)). The depth numbers the lambda's parameters, so nested lambdas don't reuse
        // each other's names.
        var element = ElementOf(t);
        if (element != null)
        {
            string ev = "v" + depth, et = "t" + depth;
            return TV + "." + (IsList(t) ? "List" : "Array") + "<" + element.ToDisplayString(Qualified) + ">(" + v + ", " + ctx +
                   ", static (" + ev + ", " + et + ") => " + ReferenceValue(element, ev, et, depth + 1) + ")";
        }
        if (SymbolEqualityComparer.Default.Equals(t, _known.GameObject)) return ctx + ".Object(" + v + ")";
        return ctx + ".Reference<" + t.ToDisplayString(Qualified) + ">(" + v + ")";
    }

    /// <summary>Reads a plain value, in the order of the kinds a template knows.</summary>
    private string Value(ITypeSymbol t, string v, string ctx, int depth)
    {
        // Only these built-in types have a direct reader; others, such as long, match nothing
        // below either and end at Unsupported.
        switch (t.SpecialType)
        {
            case SpecialType.System_Single: return v + ".GetSingle()";
            case SpecialType.System_Int32: return v + ".GetInt32()";
            case SpecialType.System_Boolean: return v + ".GetBoolean()";
            case SpecialType.System_Double: return v + ".GetDouble()";
            case SpecialType.System_String: return TV + ".Text(" + v + ")";
        }
        string full = t.ToDisplayString();
        switch (full)
        {
            case "System.Numerics.Vector3": return TV + ".Vector3(" + v + ")";
            case "System.Numerics.Vector2": return TV + ".Vector2(" + v + ")";
            case "System.Numerics.Vector4": return TV + ".Vector4(" + v + ")";
            case "ZorblyTouch.Engine.Color": return TV + ".Color(" + v + ")";
        }
        if (t.TypeKind == TypeKind.Enum) return TV + ".Enum<" + t.ToDisplayString(Qualified) + ">(" + v + ")";
        // Tested before the settings classes, so that a clip is looked up through the context and
        // not filled in field by field.
        if (SymbolEqualityComparer.Default.Equals(t, _known.AudioClip)) return ctx + ".Clip(" + v + ")";
        var element = ElementOf(t);
        // Has to come before the settings test, because List<T> is itself a class with a public
        // parameterless constructor and would pass it. An int[][] nests two Array calls, with v1
        // and then v2 as the element.
        if (element != null)
        {
            string ev = "v" + depth, et = "t" + depth;
            return TV + "." + (IsList(t) ? "List" : "Array") + "<" + element.ToDisplayString(Qualified) + ">(" + v + ", " + ctx +
                   ", static (" + ev + ", " + et + ") => " + Value(element, ev, et, depth + 1) + ")";
        }
        if (t is INamedTypeSymbol settings && IsSettingsClass(settings))
            return TV + ".Settings<" + t.ToDisplayString(Qualified) + ">(" + v + ", " + ctx + ", \"" + t.MetadataName + "\", static () => new " +
                   t.ToDisplayString(Qualified) + "(), " + SettingsReader(settings) + ")";
        // The field still gets a reader that compiles, and nothing is added to _problems; the type
        // is only named in a call to the engine.
        return TV + ".Unsupported<" + t.ToDisplayString(Qualified) + ">(\"" + RuntimeTypeName(t) + "\")";
    }

    /// <summary>A plain class of public fields that a template fills in from a JSON object (an animation state).</summary>
    private bool IsSettingsClass(INamedTypeSymbol t) =>
        t.TypeKind == TypeKind.Class && !t.IsAbstract && !t.IsStatic && Accessible(t) && !IsObjectOrComponent(t)
        && t.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);

    /// <summary>
    /// Returns the name of a method that sets one named field of a settings object, writing that
    /// method on first use. The generated method returns true if it knew the name and false if not.
    /// </summary>
    private string SettingsReader(INamedTypeSymbol t)
    {
        string key = t.ToDisplayString(Qualified);
        if (_settingsReaders.TryGetValue(key, out var name)) return name;
        name = "S" + _settingsReaders.Count;
        _settingsReaders[key] = name; // before the fields: a class may hold itself
        // Built apart from _members because Value may call back here for a nested settings class,
        // which appends its own complete method while this one is half written.
        var body = new StringBuilder();
        body.Append("private static bool ").Append(name).Append('(').Append(key).Append(" o, string n, ").Append(Json)
            .Append(" v, ").Append(E).Append("TemplateContext t)\n{\n    switch (n)\n    {\n");
        var seen = new HashSet<string>();
        // Unlike a component's table, this takes in inherited fields, going from the class to its
        // bases.
        for (var cur = t; cur != null && cur.SpecialType != SpecialType.System_Object; cur = cur.BaseType)
        {
            foreach (var m in cur.GetMembers())
            {
                if (m is not IFieldSymbol f || f.IsStatic || f.IsConst || f.IsReadOnly || f.IsImplicitlyDeclared) continue;
                // The set of seen names lets the most derived field win and avoids two equal case
                // labels. It is filled only by public fields, so a private field doesn't block a
                // public one of that name in a base. Fields of hidden types are left out without a
                // problem entry.
                if (f.DeclaredAccessibility != Accessibility.Public || !seen.Add(f.Name) || !NameableEverywhere(f.Type)) continue;
                body.Append("        case \"").Append(f.Name).Append("\": o.").Append(Escape(f.Name)).Append(" = ")
                    .Append(Value(f.Type, "v", "t", 1)).Append("; return true;\n");
            }
        }
        body.Append("        default: return false;\n    }\n}\n");
        _members.Append(body);
        return name;
    }

    // ------------------------------------------------------------------ copies

    /// <summary>The copy's value of a setting: references into the copied tree remapped, lists and arrays copied.</summary>
    private string CopyValue(ITypeSymbol t, string x, string m, int depth)
    {
        if (SymbolEqualityComparer.Default.Equals(t, _known.GameObject)) return m + ".RemapObject(" + x + ")";
        // The cast brings the remapped component back to the field's own type, which the
        // assignment in Copy needs.
        if (t is INamedTypeSymbol n && _known.IsComponent(n))
            return "(" + t.ToDisplayString(Qualified) + ")" + m + ".RemapComponent(" + x + ")";
        if (SymbolEqualityComparer.Default.Equals(t, _known.ClickEvent)) return m + ".RemapClick(" + x + ")";
        // The declared type doesn't tell what the value holds, so the choice is left to RemapAny
        // at run time.
        if (t.SpecialType == SpecialType.System_Object || t.TypeKind == TypeKind.Interface || t is IArrayTypeSymbol { Rank: > 1 })
            return "(" + t.ToDisplayString(Qualified) + ")" + m + ".RemapAny(" + x + ")";
        var element = ElementOf(t);
        if (element != null)
        {
            string kind = IsList(t) ? "List" : "Array";
            // A List<int> becomes CopyList(x). A List<int[]> goes on to RemapList, whose lambda
            // calls CopyArray for each element, so the copy doesn't share its inner arrays with
            // the source.
            if (!NeedsRemap(element)) return m + ".Copy" + kind + "(" + x + ")";
            string ex = "x" + depth, em = "m" + depth;
            return m + ".Remap" + kind + "<" + element.ToDisplayString(Qualified) + ">(" + x + ", static (" + ex + ", " + em + ") => " +
                   CopyValue(element, ex, em, depth + 1) + ")";
        }
        return x; // plain values are copied; other objects (clips, animation data, callbacks) are shared
    }

    /// <summary>
    /// Must name the same kinds that CopyValue treats specially. A kind handled there but missing
    /// here would be copied as a plain element, without its remapping.
    /// </summary>
    private bool NeedsRemap(ITypeSymbol t) =>
        t.SpecialType == SpecialType.System_Object || t.TypeKind == TypeKind.Interface || t is IArrayTypeSymbol
        || IsObjectOrComponent(t) || SymbolEqualityComparer.Default.Equals(t, _known.ClickEvent) || IsList(t);

    // ------------------------------------------------------------------ names

    private static string Escape(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    /// <summary>The class's name as the runtime writes it: namespace, then nested classes joined by '+'.</summary>
    private static string RuntimeName(INamedTypeSymbol t)
    {
        var parts = new List<string>();
        for (var cur = t; cur != null; cur = cur.ContainingType) parts.Insert(0, cur.MetadataName);
        // A class in the global namespace gets no prefix, not even a dot.
        string ns = t.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        return ns + string.Join("+", parts);
    }

    /// <summary>What the runtime calls a type in messages (its own name, without namespace).</summary>
    private static string RuntimeTypeName(ITypeSymbol t) => t switch
    {
        IArrayTypeSymbol a => RuntimeTypeName(a.ElementType) + "[" + new string(',', a.Rank - 1) + "]",
        _ => t.MetadataName,
    };

    /// <summary>The engine's types that the tables deal with, found once per compilation.</summary>
    internal sealed class Known
    {
        public INamedTypeSymbol Component = null!;
        /// <summary>
        /// Any of these is null when the compilation lacks the type; comparing a real type with
        /// null gives false, so the matching case just doesn't apply.
        /// </summary>
        public INamedTypeSymbol? GameObject, ClickEvent, AudioClip, Serialized, ExecutionOrder, List;

        /// <summary>
        /// Keys are held weakly, so an entry does not keep its compilation alive, even though the
        /// stored symbols belong to it. A null result is cached too.
        /// </summary>
        private static readonly ConditionalWeakTable<Compilation, Known?> Cache = new();

        public static Known? Of(Compilation c)
        {
            if (Cache.TryGetValue(c, out var k)) return k;
            var component = c.GetTypeByMetadataName("ZorblyTouch.Engine.Component");
            k = component == null ? null : new Known
            {
                Component = component,
                GameObject = c.GetTypeByMetadataName("ZorblyTouch.Engine.GameObject"),
                ClickEvent = c.GetTypeByMetadataName("ZorblyTouch.Engine.ClickEvent"),
                AudioClip = c.GetTypeByMetadataName("ZorblyTouch.Engine.AudioClip"),
                Serialized = c.GetTypeByMetadataName("ZorblyTouch.Engine.SerializedAttribute"),
                ExecutionOrder = c.GetTypeByMetadataName("ZorblyTouch.Engine.ExecutionOrderAttribute"),
                List = c.GetTypeByMetadataName("System.Collections.Generic.List`1"),
            };
            // Two threads may both miss the cache and build a Known for one compilation. The later
            // Add throws, and that thread returns its own instance, which holds equal symbols.
            try { Cache.Add(c, k); } catch (System.ArgumentException) { }
            return k;
        }

        /// <summary>
        /// True for Component itself as well, which is why Describe rules that class out
        /// separately.
        /// </summary>
        public bool IsComponent(INamedTypeSymbol t)
        {
            for (var cur = t; cur != null; cur = cur.BaseType)
                if (SymbolEqualityComparer.Default.Equals(cur, Component)) return true;
            return false;
        }
    }
}
