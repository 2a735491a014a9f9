/*
 * Shows that a component which throws in its first frame is switched off by itself, while the run
 * around it still ends, saves and returns home. A template built from JSON brings the failing
 * component into the scene, then a press, a climb and a lift play a normal run.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

public class FailingComponentTests
{
    [Fact]
    public void A_home_screen_component_in_an_obstacle_fails_alone_and_the_run_ends_and_saves_as_usual()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        // The home screen's controller finds none of its panels here: its first frame throws.
        var template = TemplateReader.Read("""
            { "name": "Gate", "tag": "Obstacle", "components": [
                { "type": "HomeScript" },
                { "type": "ShapeRenderer", "shape": "Box", "size": [1, 0.3] } ] }
            """, "Prefab/Test/Gate", h.Engine.Resources, h.Log);
        // Placed far above the 10 units that the view climbs in 80 frames, so the avatar never
        // touches the gate and the lift ends the run.
        h.Engine.Instantiate(template, new Vector3(3f, 30f, 0f), 0f, null);

        h.Down(270f, 700f);
        h.Frames(80);
        h.Up();
        h.Wait(1f);

        Assert.Single(h.Log.Lines, l => l.StartsWith("error: HomeScript on 'Gate' failed in OnFirstFrame and is switched off")
            && l.Contains(nameof(HomeScript) + ".OnFirstFrame"));
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
        Assert.True(h.Prefs.GetInt(ResourceManager.CurrentScore, 0) > 0);
        Assert.Equal("false", h.Prefs.GetString(ResourceManager.QuitFlag, ""));
    }
}
