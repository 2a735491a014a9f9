using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>Lays out the two run scenes.</summary>
public static class RunSceneBuilder
{
    public static void BuildEndless(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
    }

    public static void BuildLevel(Scene scene) => BuildEndless(scene);
}
