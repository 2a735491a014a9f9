using System.Reflection;
using Xunit.Sdk;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// A test that opens the real program on a virtual display. Where that cannot be done here (not
/// Linux, or no Xvfb) it is reported as skipped, with the reason, rather than as passed; on CI
/// (the variable <c>CI</c> set) it runs, and fails for want of a display.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowShotTests.WhyNoWindow() is { } why) Skip = why;
    }
}

/// <summary>
/// One case of a <see cref="TheoryAttribute">theory</see> that opens the real program, skipped
/// as <see cref="WindowFactAttribute"/> is, case by case.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class WindowInlineDataAttribute : DataAttribute
{
    private readonly object?[] _data;

    public WindowInlineDataAttribute(params object?[] data)
    {
        _data = data;
        if (WindowShotTests.WhyNoWindow() is { } why) Skip = why;
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) => [_data];
}
