using Xunit.Abstractions;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>The test hand itself: where it clicks is where a player would.</summary>
[Collection(WindowCollection.Name)]
public class XPointerTests
{
    private readonly ITestOutputHelper _output;

    public XPointerTests(ITestOutputHelper output) { _output = output; }

    [WindowFact]
    public void A_window_is_found_only_once_it_is_shown_in_its_place()
    {
        if (WindowShotTests.Xvfb(_output) is not { } xvfb) return;
        using var display = WindowShotTests.XDisplay.Start(xvfb);
        using var hand = XPointer.Open(display.Name);

        // As the window library opens the game's window: made (and named) hidden in the screen's
        // corner, then moved to the middle and shown. Clicks aimed by the corner's place land
        // beside the window, and the game rightly never sees them.
        var made = hand.CreateHidden("Placed Later", 0, 0, 540, 960);
        Assert.Equal(IntPtr.Zero, hand.FindWindow("Placed Later", TimeSpan.Zero));

        hand.MoveAndShow(made, 370, 32);
        var found = hand.FindWindow("Placed Later", TimeSpan.Zero);
        Assert.Equal(made, found);
        var (x, y, w, h) = hand.Geometry(found);
        Assert.Equal((370, 32, 540, 960), (x, y, w, h));
    }
}
