using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>The course side of the run scenes: spawner, background tiles and cleanup.</summary>
public static class CourseSceneParts
{
    /// <summary>Adds the endless course to "PlayScene" once the camera and the avatar exist.</summary>
    public static void AddEndlessCourse(Scene scene, GameObject mainCamera, GameObject player)
    {
    }

    /// <summary>Adds the background and cleanup to "AllLevels" (its course comes from the level loader).</summary>
    public static void AddLevelCourse(Scene scene, GameObject mainCamera, GameObject player)
    {
    }
}
