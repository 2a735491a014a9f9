namespace ZorblyTouch.Engine;

/// <summary>
/// The handlers a component class overrides; the engine calls only those. Worked out for every class
/// when it is built (see <see cref="ComponentType"/>).
/// </summary>
[Flags]
public enum HandlerMask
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
