/*
 * Works out by reflection which of the handlers declared on Component a component type overrides,
 * and at what order it runs. For looks a type up in a shared cache and runs Compute on a miss.
 * Compute checks the type against the Handlers table, sets one mask bit per override found, then
 * reads the order from ExecutionOrderAttribute.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ZorblyTouch.Engine;

[Flags]
internal enum HandlerMask
{
    None = 0,
    Create = 1 << 0,
    FirstFrame = 1 << 1,
    Frame = 1 << 2,
    AfterFrame = 1 << 3,
    FixedStep = 1 << 4,
    Trigger = 1 << 5,
    Tapped = 1 << 6,
    Pause = 1 << 7,
    Quit = 1 << 8,
    Destroyed = 1 << 9,
    Enabled = 1 << 10,
    Disabled = 1 << 11,
}

/// <summary>
/// Declares where a component runs relative to others within each kind of call (lower first; 0 by
/// default). Used where the first-frame order between components matters.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public int Order { get; }
    public ExecutionOrderAttribute(int order) { Order = order; }
}

/// <summary>Finds once per component type which handlers it overrides.</summary>
internal static class HandlerTable
{
    private static readonly ConcurrentDictionary<Type, (HandlerMask mask, int order)> Cache = new();

    /// <summary>
    /// A handler without a row here never gets its bit in the mask; nameof makes a renamed handler
    /// fail to compile rather than go unmatched.
    /// </summary>
    private static readonly (string method, HandlerMask flag)[] Handlers =
    {
        (nameof(Component.OnCreate), HandlerMask.Create),
        (nameof(Component.OnFirstFrame), HandlerMask.FirstFrame),
        (nameof(Component.OnFrame), HandlerMask.Frame),
        (nameof(Component.OnAfterFrame), HandlerMask.AfterFrame),
        (nameof(Component.OnFixedStep), HandlerMask.FixedStep),
        (nameof(Component.OnTriggerContact), HandlerMask.Trigger),
        (nameof(Component.OnTapped), HandlerMask.Tapped),
        (nameof(Component.OnAppPause), HandlerMask.Pause),
        (nameof(Component.OnAppQuit), HandlerMask.Quit),
        (nameof(Component.OnDestroyed), HandlerMask.Destroyed),
        (nameof(Component.OnEnabled), HandlerMask.Enabled),
        (nameof(Component.OnDisabled), HandlerMask.Disabled),
    };

    /// <summary>
    /// Threads racing on a new type may each run Compute, but one result is stored and returned to
    /// all, so Compute must depend on the type alone.
    /// </summary>
    public static (HandlerMask mask, int order) For(Type t) => Cache.GetOrAdd(t, Compute);

    private static (HandlerMask, int) Compute(Type t)
    {
        var mask = HandlerMask.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (method, flag) in Handlers)
        {
            // Runs at most once per name. The first test rejects a method that merely hides the
            // handler with new, the second one inherited untouched from Component; an override in
            // an intermediate base class counts. Overriding OnFrame and OnTapped gives 4 | 64 =
            // 68.
            for (var m = t.GetMethod(method, flags); m != null; m = null)
                if (m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                    mask |= flag;
        }
        // A subclass without its own attribute takes its base class's order.
        int order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        return (mask, order);
    }
}
