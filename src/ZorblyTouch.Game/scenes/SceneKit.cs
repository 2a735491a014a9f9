using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>The objects every scene starts with: the camera with the music, and the sound player.</summary>
public static class SceneKit
{
    /// <summary>
    /// "Main Camera": a 9 × 16 unit view with the looping music on it. The music starts switched
    /// off; the scene's controller switches it on from the setting on its first frame, so it never
    /// blips on for a frame when music is off.
    /// </summary>
    public static GameObject MainCamera(Scene scene, float musicVolume = 1f)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.position = new Vector3(0f, 0f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 8f;
        camera.backgroundColor = Palette.Night;
        var music = cam.AddComponent<AudioSource>();
        music.clip = cam.Engine?.Resources.Load<AudioClip>("AUDIO/MUSIC");
        music.loop = true;
        music.playOnAwake = true;
        music.volume = musicVolume;
        music.enabled = false;
        return cam;
    }

    /// <summary>Sorting order of the veil between scenes: over the game's canvases, under the outside services' layers.</summary>
    public const int FadeOrder = 900;

    /// <summary>The veil that lifts as the scene starts and falls before a scheduled load (<see cref="SceneFade"/>).</summary>
    public static GameObject Fade(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "SceneFade", FadeOrder);
        var veil = UiKit.Image(UiKit.Stretch(scene, canvas, "Veil"), Palette.Night);
        veil.raycastTarget = false;
        canvas.AddComponent<SceneFade>().veil = veil;
        return canvas;
    }

    /// <summary>The scene's sound player, with the source its effects play on.</summary>
    public static GameObject SoundPlayer(Scene scene)
    {
        var sound = scene.CreateObject("SoundManager");
        sound.AddComponent<SoundManager>();
        sound.AddComponent<AudioSource>().playOnAwake = false;
        return sound;
    }
}
