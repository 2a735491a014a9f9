namespace ZorblyTouch.Desktop.Tests;

public class FramePacerTests
{
    [Theory]
    // frame times in milliseconds -> the steps that follow each frame
    [InlineData("25 25 25 25", "1 1 1 1")]                       // the game's own rate
    [InlineData("24 26 24.5 25.5 23.5 26.5", "1 1 1 1 1 1")]     // a display that jitters a little
    [InlineData("125 125 125", "5 5 5")]                         // capped at 8 a second
    [InlineData("8.333 8.333 8.333 8.333 8.333 8.333", "0 0 1 0 0 1")] // a 120 Hz display
    [InlineData("100 25", "4 1")]                                // one slow frame is caught up at once
    [InlineData("2000 25 25", "10 1 1")]                         // a stall: the rest is given up, no spiral
    [InlineData("-40 NaN 0 25", "0 0 0 1")]                      // a clock that jumped back brings no time
    public void Frame_times_become_whole_steps(string framesMs, string steps)
    {
        var pacer = new FramePacer();
        var got = framesMs.Split(' ').Select(ms => pacer.Advance(double.Parse(ms, System.Globalization.CultureInfo.InvariantCulture) / 1000.0));
        Assert.Equal(steps, string.Join(' ', got));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(24)]
    [InlineData(40)]
    [InlineData(60)]
    [InlineData(144)]
    public void Any_frame_rate_plays_forty_steps_a_second(int fps)
    {
        var pacer = new FramePacer();
        int steps = 0;
        for (int i = 0; i < fps * 10; i++) steps += pacer.Advance(1.0 / fps);
        Assert.InRange(steps, 399, 401);
    }

    [Fact]
    public void Time_spent_paused_is_not_played()
    {
        var pacer = new FramePacer();
        pacer.Advance(0.02);
        pacer.Reset();
        Assert.Equal(0, pacer.Advance(0.01));
        Assert.Equal(1, pacer.Advance(0.015));
    }
}
