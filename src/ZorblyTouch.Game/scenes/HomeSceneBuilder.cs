using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>Lays out the home scene.</summary>
public static class HomeSceneBuilder
{
    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
    }
}
