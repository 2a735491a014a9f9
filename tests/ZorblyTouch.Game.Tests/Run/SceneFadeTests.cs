using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

public class SceneFadeTests
{
    private static float Veil(GameHarness h) => SceneFade.instance!.veil!.color.a;

    /// <summary>Steps until the scene changes; the veil of every frame of the old scene and the first frames of the new one.</summary>
    private static (List<float> before, List<float> after) Across(GameHarness h, int limit = 200)
    {
        var before = new List<float>();
        string scene = h.SceneName;
        for (int i = 0; i < limit && h.SceneName == scene; i++)
        {
            h.Engine.Step(GameHarness.Dt, h.Input);
            before.Add(Veil(h));
            h.Engine.EndFrame();
            h.Engine.ApplyPendingSceneLoad();
        }
        Assert.NotEqual(scene, h.SceneName);
        var after = new List<float>();
        for (int i = 0; i < 14; i++)
        {
            h.Frames(1);
            after.Add(Veil(h));
        }
        return (before, after);
    }

    // How the scene is left, the frames from the cause to the load (as the scenes have always done
    // it), and whether the game waited (and so fades out) before it.
    public static TheoryData<string, int, bool> Changes => new()
    {
        { "tap on the home screen", 40, true },
        { "finger lifted in the endless run", 16, true },
        { "finger lifted in a level", 20, true },
        { "back key in a run", 1, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_veil_falls_over_the_end_of_the_wait_and_lifts_in_the_next_scene_without_moving_the_load(string change, int frames, bool waits)
    {
        var home = change.Contains("home");
        using var h = home
            ? new GameHarness(prepare: p => { p.SetInt("isgameloadedfirst", 1); GameHarness.GiftNotDue(p); })
            : RunRig.Start(change.Contains("level") ? GameSetup.LevelScene : GameSetup.PlayScene);
        if (home) h.Wait(1f);
        else
        {
            h.Down(270f, 700f);
            h.Wait(0.5f);
        }
        Assert.Equal(0f, Veil(h));

        switch (change)
        {
            case "tap on the home screen": h.Tap(270f, 600f); break;
            case "back key in a run": h.Key(KeyCode.Escape, true); break;
            default: h.Up(); h.Frames(1); break;
        }
        var (before, after) = Across(h);
        // Counted from the frame of the cause (the tap's press is a frame before its release).
        Assert.Equal(frames, before.Count + (home ? 1 : 0));

        if (waits)
        {
            // Clear until the last quarter second, then darker frame by frame, dark as the load comes.
            int fadeFrames = (int)MathF.Round(SceneFade.FadeOut / GameHarness.Dt);
            Assert.All(before.Take(before.Count - fadeFrames), a => Assert.Equal(0f, a, 0.001f));
            var fall = before.Skip(before.Count - fadeFrames).ToList();
            Assert.Equal(fall.OrderBy(a => a), fall);
            Assert.Equal(1f, before[^1], 0.001f);
        }
        else Assert.All(before, a => Assert.Equal(0f, a));

        // The next scene opens dark and is clear a quarter second in.
        Assert.True(after[0] > 0.85f, $"first frame {after[0]}");
        Assert.Equal(after.OrderByDescending(a => a), after);
        Assert.Equal(0f, after[10]);
    }

    [Fact]
    public void A_press_while_the_veil_lifts_starts_the_climb()
    {
        using var h = RunRig.Start();
        h.Frames(2);
        Assert.True(Veil(h) > 0.5f);
        h.Down(270f, 700f);
        h.Frames(2);
        Assert.True(RunReport.last.firstPressAt >= 0);
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
    }

    [Fact]
    public void A_load_that_never_comes_leaves_the_scene_in_sight()
    {
        using var h = RunRig.Start();
        h.Wait(0.5f);
        SceneFade.LoadDueIn(0.3f);
        h.Wait(0.3f);
        Assert.Equal(1f, Veil(h), 0.001f);
        h.Wait(1f);
        Assert.Equal(0f, Veil(h));
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
    }
}
