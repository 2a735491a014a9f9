/*
 * Compares the component tables with the classes they describe, one test case per assembly. The
 * test lists the subclasses of Component in the named assembly, then sets each table from
 * ComponentTypes against values worked out from the class itself. Expected supplies the handler
 * mask and Settings the field names, so a stale table fails on the class that changed.
 */
using System.Reflection;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Tables;

/// <summary>
/// The component tables written at build time say what the classes themselves say: every component
/// class of the engine, the game and these tests, checked against a look at the class by reflection
/// (which the game itself no longer does).
/// </summary>
public class GeneratedTableTests
{
    /// <summary>
    /// Methods are looked up by these strings, so a renamed handler silently drops out of the
    /// expected mask, and a new one needs a row here.
    /// </summary>
    private static readonly (string method, HandlerMask flag)[] Handlers =
    {
        ("OnCreate", HandlerMask.Create), ("OnFirstFrame", HandlerMask.FirstFrame), ("OnFrame", HandlerMask.Frame),
        ("OnAfterFrame", HandlerMask.AfterFrame), ("OnFixedStep", HandlerMask.FixedStep), ("OnTriggerContact", HandlerMask.Trigger),
        ("OnTapped", HandlerMask.Tapped), ("OnAppPause", HandlerMask.Pause), ("OnAppQuit", HandlerMask.Quit),
        ("OnDestroyed", HandlerMask.Destroyed), ("OnEnabled", HandlerMask.Enabled), ("OnDisabled", HandlerMask.Disabled),
    };

    public static TheoryData<string> Assemblies => new() { "ZorblyTouch.Engine", "ZorblyTouch.Game", "ZorblyTouch.Game.Tests" };

    [Theory, MemberData(nameof(Assemblies))]
    public void Every_component_class_has_a_table_that_matches_the_class(string assembly)
    {
        var asm = new[] { typeof(Component).Assembly, typeof(PlayerScript).Assembly, typeof(GeneratedTableTests).Assembly }
                  .Single(a => a.GetName().Name == assembly);
        var classes = asm.GetTypes().Where(t => t.IsSubclassOf(typeof(Component))).ToList();
        // With no classes the loop below would pass without checking anything.
        Assert.NotEmpty(classes);
        foreach (var t in classes)
        {
            var table = ComponentTypes.Of(t);
            Assert.Equal(t.Name, table.Name);
            Assert.True(Expected(t) == table.Handlers, $"{t.Name}: handlers {table.Handlers}, the class overrides {Expected(t)}");
            Assert.Equal(t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0, table.Order);
            // Both sides are sorted, so field order is free, but a name declared at two levels
            // must appear twice.
            Assert.Equal(Settings(t), table.Fields.Select(f => f.Name).Order().ToList());
            // Only a public parameterless constructor counts here.
            bool makeable = !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null;
            Assert.True(makeable == (table.Create != null), $"{t.Name}: a factory {(makeable ? "is missing" : "it cannot have")}");
            if (!t.IsAbstract) Assert.NotNull(ComponentTypes.Find(t.Name));
        }
    }

    private static HandlerMask Expected(Type t)
    {
        var mask = HandlerMask.None;
        foreach (var (method, flag) in Handlers)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // An override inherited from a class in between counts too; a method that merely
            // shares the name has another base definition and does not.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component)) mask |= flag;
        }
        return mask;
    }

    private static List<string> Settings(Type t)
    {
        var names = new List<string>();
        // Reflection omits a base class's private fields from a derived type, hence the walk level
        // by level, ending before Component's own.
        for (var cur = t; cur != typeof(Component); cur = cur.BaseType!)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && (f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() != null)) names.Add(f.Name);
        return names.Order().ToList();
    }
}
