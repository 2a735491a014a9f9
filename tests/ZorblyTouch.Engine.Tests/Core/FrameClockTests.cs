using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

public class FrameClockTests
{
    /// <summary>Reads the wall clock at two points of every frame.</summary>
    public sealed class Reader : Component
    {
        public readonly List<(long frame, DateTime at)> reads = new();

        private void Read() => reads.Add((Engine.Time.frameCount, Engine.Device.Now));
        protected internal override void OnFirstFrame() => Read();
        protected internal override void OnFrame() { Read(); Read(); }
        protected internal override void OnAfterFrame() => Read();
    }

    [Fact]
    public void The_machines_clock_holds_still_within_a_frame_and_moves_between_frames()
    {
        Reader? reader = null;
        var f = new EngineFixture(s => reader = s.CreateObject("Reader").AddComponent<Reader>());
        // A clock that has moved on whenever it is asked: the worst a fast machine can do.
        var clock = new DateTime(2027, 1, 12, 10, 0, 0);
        int asked = 0;
        f.Engine.Device.SystemClock = () => clock.AddMilliseconds(++asked);

        f.Frames(3);

        var r = reader!.reads;
        Assert.Equal(3, asked);
        for (long frame = 1; frame <= 3; frame++)
            Assert.Single(r.Where(x => x.frame == frame).Select(x => x.at).Distinct());
        Assert.True(r.First(x => x.frame == 2).at > r.First(x => x.frame == 1).at);
        // Between frames (a scene being built, a host's own work) it is the machine's clock as it is.
        var outside = f.Engine.Device.Now;
        Assert.Equal(4, asked);
        Assert.True(outside > r[^1].at);
    }
}
