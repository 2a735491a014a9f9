using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

public class DistanceScoreTests
{
    /// <summary>Puts the scored camera at a height for one frame; heights are given as scores (3 a unit).</summary>
    private static void At(GameHarness h, float score)
    {
        h.Camera().position = new Vector3(0f, score / 3f, -10f);
        h.Frames(1);
    }

    // Each case: the scores the camera passes through, one frame each, and the text shown after each.
    public static TheoryData<float[], string[]> ShownScores => new()
    {
        // Nothing until a positive height; halves round away from zero.
        { new[] { -6f, 0f, 1.5f, 2.4f }, new[] { "0", "0", "2", "2" } },
        // Going down never lowers it; coming back up counts only above the best.
        { new[] { 30f, 12f, 24f, 29f, 31.5f }, new[] { "30", "30", "30", "30", "32" } },
        { new[] { 250f, -30f, 100f }, new[] { "250", "250", "250" } },
    };

    [Theory]
    [MemberData(nameof(ShownScores))]
    public void The_shown_score_follows_only_the_greatest_height(float[] scores, string[] shown)
    {
        using var h = RunRig.Start();
        h.Frames(1);
        for (int i = 0; i < scores.Length; i++)
        {
            At(h, scores[i]);
            Assert.Equal(shown[i], h.ScoreText().text);
        }
    }

    [Fact]
    public void A_start_marker_below_zero_makes_the_first_score_three_times_its_depth()
    {
        using var h = RunRig.Start();
        h.Engine.Find("StartPosition")!.position = new Vector3(0f, -2f, 0f);
        h.Frames(1);
        Assert.Equal("6", h.ScoreText().text);
    }

    // Each case: scores one frame each, and whether the banner was shown in that frame.
    public static TheoryData<string, float[], bool[]> BannerRuns => new()
    {
        { "first hundred needs an 80 before it", new[] { 50f, 100f }, new[] { false, false } },
        { "80 then 100 shows it", new[] { 50f, 80f, 95f, 100f }, new[] { false, false, false, true } },
        { "jumping over the hundred shows none", new[] { 80f, 99f, 101f, 150f }, new[] { false, false, false, false } },
        { "jumping over 80 does not re-arm", new[] { 79f, 81f, 100f }, new[] { false, false, false } },
        { "each hundred after its 80", new[] { 80f, 100f, 180f, 200f }, new[] { false, true, false, true } },
        { "100 again without an 80 shows nothing", new[] { 80f, 100f, 90f, 100f }, new[] { false, true, false, false } },
        // Halves go to the even neighbour: 100.5 counts as 100 (halves away from zero would give 101).
        { "100.5 counts as a hundred", new[] { 80f, 100.5f }, new[] { false, true } },
    };

    [Theory]
    [MemberData(nameof(BannerRuns))]
    public void The_banner_shows_at_a_hundred_only_once_armed_at_the_80_below(string why, float[] scores, bool[] up)
    {
        using var h = RunRig.Start();
        h.Frames(1);
        for (int i = 0; i < scores.Length; i++)
        {
            h.Banner().SetActive(false);
            At(h, scores[i]);
            Assert.True(up[i] == h.Banner().activeSelf, $"{why}: at {scores[i]}");
        }
    }

    [Fact]
    public void Hovering_between_80_and_100_shows_the_banner_each_time_100_comes_back()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        int shows = 0;
        for (int round = 0; round < 3; round++)
        {
            At(h, 80f);
            h.Banner().SetActive(false);
            At(h, 100f);
            if (h.Banner().activeSelf) shows++;
        }
        Assert.Equal(3, shows);
    }

    [Fact]
    public void The_banner_keeps_the_score_it_was_shown_with_and_hides_2_s_later()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        At(h, 80f);
        At(h, 100f);
        var text = h.Banner().GetComponent<Text>()!;
        Assert.Equal("100", text.text);
        At(h, 140f);
        Assert.Equal("140", h.ScoreText().text);
        Assert.Equal("100", text.text);
        h.Frames(78); // with the frame at 140: 2 s from the showing frame, less one
        Assert.True(h.Banner().activeSelf);
        h.Frames(1);
        Assert.False(h.Banner().activeSelf);
    }

    [Fact]
    public void The_level_scene_shows_no_score_and_no_banner()
    {
        using var h = RunRig.Start(GameSetup.LevelScene);
        h.Frames(1);
        At(h, 80f);
        At(h, 100f);
        Assert.Null(DistanceToCheckpoint.instance!.score);
        Assert.False(h.Banner().activeSelf);
    }

    [Theory]
    [InlineData("obstacle")]
    [InlineData("lift")]
    public void The_score_shown_after_a_run_ends_is_the_score_saved(string ending)
    {
        using var h = RunRig.Start();
        h.Frames(1);
        h.Down(270f, 600f);
        At(h, 20.4f);
        if (ending == "obstacle") h.Drop("Rock", "Obstacle", h.Player().transform.position);
        else h.Up();
        // The view is still climbing in the frame of the ending and after it.
        At(h, 21f);
        for (float s = 22f; s < 40f; s += 3f) At(h, s);
        int saved = h.Prefs.GetInt("currentScore", -1);
        Assert.True(saved >= 20, $"nothing saved at the {ending}");
        Assert.Equal(saved.ToString(), h.ScoreText().text);
        Assert.Equal(saved, h.Prefs.GetInt("bestScore", -1));
    }
}
