/*
 * Checks that the score's rectangle widens by a fixed step for each digit while its centre stays
 * put, re-measured a frame after each text change.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

public class ScorePlateTests
{
    [Fact]
    public void The_plate_behind_the_score_grows_with_its_digits_and_stays_centred()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        var rect = h.Path("ScoreCanvas/0").GetComponent<RectTransform>()!;
        float centre = rect.CanvasCentre.X;
        var widths = new List<float>();
        // The repeated "42" must leave the width as it was.
        foreach (var shown in new[] { "7", "42", "42", "905", "1234" })
        {
            h.ScoreText().text = shown;
            h.Frames(1);
            widths.Add(rect.size.X);
            Assert.Equal(centre, rect.CanvasCentre.X, 3);
        }
        // Each digit adds 62 to a base of 58, so two digits give 58 + 2 * 62 = 182.
        Assert.Equal(new[] { 120f, 182f, 182f, 244f, 306f }, widths);
    }
}
