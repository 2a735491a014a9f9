/*
 * Checks touch input and the camera's coordinate mapping. The touch test feeds snapshots straight
 * into an InputSystem and reads the phase after each one. The camera test needs a scene and
 * converts points in both directions.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

public class InputTests
{
    private static InputSnapshot Held(float x, float y) => new() { pointer = new Vector2(x, y), pressed = true };

    /// <summary>
    /// Each snapshot is judged against the one before: same position gives Stationary, a new one
    /// Moved. Release or cancellation is reported for one frame, after which there is no touch. A
    /// default snapshot means not pressed.
    /// </summary>
    public static IEnumerable<object[]> Sequences() => new[]
    {
        new object[] { new[] { Held(1, 1), Held(1, 1), Held(2, 1), Held(2, 1), default(InputSnapshot), default(InputSnapshot) },
                       new[] { "Began", "Stationary", "Moved", "Stationary", "Ended", "none" } },
        new object[] { new[] { Held(1, 1), new InputSnapshot { cancelled = true }, default(InputSnapshot) },
                       new[] { "Began", "Canceled", "none" } },
        new object[] { new[] { Held(1, 1), default(InputSnapshot), Held(5, 5) },
                       new[] { "Began", "Ended", "Began" } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Touch_phases_follow_from_consecutive_snapshots(InputSnapshot[] frames, string[] phases)
    {
        var input = new InputSystem();
        for (int i = 0; i < frames.Length; i++)
        {
            input.Feed(frames[i]);
            var seen = input.touchCount == 0 ? "none" : input.GetTouch(0).phase.ToString();
            Assert.Equal(phases[i], seen);
        }
    }

    /// <summary>
    /// A screen of 540 by 960 shows 9 by 16 units, 60 pixels each, with the middle at the origin:
    /// (540 - 270) / 60 = 4.5 and (960 - 480) / 60 = 8.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, 0f, 0f)]
    [InlineData(540f, 960f, 4.5f, 8f)]
    [InlineData(0f, 0f, -4.5f, -8f)]
    public void The_camera_maps_screen_pixels_to_the_play_plane(float sx, float sy, float wx, float wy)
    {
        Camera? cam = null;
        var f = new EngineFixture(s =>
        {
            var o = s.CreateObject("Main Camera");
            o.tag = "MainCamera";
            o.localPosition = new Vector3(0, 0, -10);
            cam = o.AddComponent<Camera>();
        });
        var w = cam!.ScreenToWorldPoint(new Vector3(sx, sy, 0));
        Assert.Equal(new Vector3(wx, wy, 0), w);
        var back = cam.WorldToScreenPoint(w);
        // The way back is compared to three decimals, which allows for float rounding.
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
        Assert.Same(cam, f.Engine.MainCamera);
    }
}
