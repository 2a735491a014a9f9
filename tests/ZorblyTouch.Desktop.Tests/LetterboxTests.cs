using System.Numerics;

namespace ZorblyTouch.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]   // bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]     // bars above and below
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Canvas_is_centred_and_scaled_uniformly(int w, int h, int x, int y, int bw, int bh)
    {
        Assert.Equal(new Letterbox(x, y, bw, bh), Letterbox.For(w, h));
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 0, 960)]          // window top-left is the canvas top-left
    [InlineData(540, 960, 540, 960, 540, 0)]
    [InlineData(1080, 1920, 540, 480, 270, 720)]
    [InlineData(540, 1200, 270, 120, 270, 960)]   // the top bar's edge
    [InlineData(1920, 1080, 656, 1080, 0, 0)]
    // Beyond the picture the finger stays on its nearest edge: bars, margins, outside the window.
    [InlineData(1920, 1080, 100, 540, 0, 480)]      // in the left bar
    [InlineData(1920, 1080, 1900, 180, 540, 800)]   // in the right bar
    [InlineData(540, 1200, 270, 20, 270, 960)]      // in the top bar
    [InlineData(540, 1200, 100, 1190, 100, 0)]      // in the bottom bar
    [InlineData(540, 960, -300, 700, 0, 260)]       // left of the window, as a held drag reports it
    [InlineData(540, 960, 900, -50, 540, 960)]      // beyond the top-right corner
    [InlineData(1080, 1920, 2000, 5000, 540, 0)]    // beyond the bottom-right corner
    [InlineData(540, 960, float.NaN, 100, 0, 860)]  // a pointer the system could not place
    public void Window_points_map_to_the_engine_canvas(int w, int h, float wx, float wy, float cx, float cy)
    {
        var p = Letterbox.For(w, h).WindowToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, p.X, 0.5f);
        Assert.Equal(cy, p.Y, 0.5f);
    }
}
