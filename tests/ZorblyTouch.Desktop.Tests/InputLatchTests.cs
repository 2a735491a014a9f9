using System.Numerics;
using ZorblyTouch.Desktop.Input;

namespace ZorblyTouch.Desktop.Tests;

public class InputLatchTests
{
    // d: the button goes down, u: it comes up, c: the system takes it away, s: a game step runs
    // (its result is written as 1 held, 0 not held).
    [Theory]
    [InlineData("dus s", "1 0")]              // a click between two steps is a press, then its release
    [InlineData("ds s s us s", "1 1 1 0 0")]  // a hold lasts as long as the button
    [InlineData("ds uds s us", "1 0 1 0")]    // let go and pressed again before a step: both are seen
    [InlineData("dudus s s s", "1 0 1 0")]    // a double click between steps stays a double click
    [InlineData("dudududus s s s s s", "1 0 1 0 0 0")] // a longer burst is not replayed for ever
    [InlineData("ds cs s us ds", "1 0 0 0 1")] // cancelled: nothing until the button comes up
    [InlineData("dcus s", "0 0")]             // a press cancelled before any step saw it is gone
    public void No_press_is_lost_between_steps(string events, string held)
    {
        var button = new LatchedButton();
        var seen = new List<string>();
        foreach (char e in events.Replace(" ", ""))
        {
            if (e == 'd') button.Press();
            else if (e == 'u') button.Release();
            else if (e == 'c') button.Cancel();
            else if (e == 's') seen.Add(button.Take() ? "1" : "0");
        }
        Assert.Equal(held, string.Join(' ', seen));
    }

    [Fact]
    public void A_polled_key_tap_reaches_a_step_and_the_pointer_stays_on_the_picture()
    {
        var latch = new InputLatch();
        latch.Escape.Press();        // queued from the key events...
        latch.Escape.Follow(false);  // ...and already up when polled
        latch.Pointer = new Vector2(-300f, 2000f);
        var first = latch.Take();
        var second = latch.Take();
        Assert.True(first.escape);
        Assert.False(second.escape);
        Assert.Equal(new Vector2(0f, 960f), first.pointer);

        latch.Finger.Press();
        Assert.True(latch.Take().pressed);
        var cancelled = latch.TakeCancelled();
        Assert.True(cancelled.cancelled);
        Assert.False(cancelled.pressed);
        Assert.False(latch.Take().pressed);
    }
}
