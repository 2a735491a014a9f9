using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>The course side of the run scenes: spawner, background tiles and cleanup.</summary>
public static class CourseSceneParts
{
    /// <summary>
    /// The endless pattern templates in spawner order: the first four are the easy ones (used up to a
    /// score of 200), the rest the hard ones.
    /// </summary>
    public static readonly string[] EndlessPatterns =
    {
        "Prefab/EndlessObstacles/Easy_OpeningOrbits",
        "Prefab/EndlessObstacles/Easy_SlidingGates",
        "Prefab/EndlessObstacles/Easy_LazySpinners",
        "Prefab/EndlessObstacles/Easy_DriftingOrbs",
        "Prefab/EndlessObstacles/Hard_PendulumHall",
        "Prefab/EndlessObstacles/Hard_OrbitCross",
        "Prefab/EndlessObstacles/Hard_EyeGallery",
        "Prefab/EndlessObstacles/Hard_Conveyor",
        "Prefab/EndlessObstacles/Hard_SwoopLanes",
        "Prefab/EndlessObstacles/Hard_PulseField",
        "Prefab/EndlessObstacles/Hard_Windmills",
        "Prefab/EndlessObstacles/Hard_RandomSweep",
        "Prefab/EndlessObstacles/Hard_Gauntlet",
    };

    /// <summary>The background tile styles; one is drawn per run.</summary>
    public static readonly string[] BackgroundTiles =
    {
        "Prefab/Background/GridTile",
        "Prefab/Background/StarfieldTile",
    };

    /// <summary>
    /// The cleanup trigger sits a little below the view (half height 8), so a thing is removed only
    /// once it is wholly out of sight, and is wide enough for anything that strays sideways.
    /// </summary>
    public static readonly Vector2 CleanupSize = new(16f, 2f);
    public static readonly Vector2 CleanupOffset = new(0f, -10f);

    /// <summary>Adds the endless course to "PlayScene" once the camera and the avatar exist.</summary>
    public static void AddEndlessCourse(Scene scene, GameObject mainCamera, GameObject player)
    {
        AddCleanup(mainCamera, player);
        AddBackground(scene, mainCamera, player);

        var spawner = scene.CreateObject("ObstacleController");
        spawner.position = Vector3.Zero;
        var controller = spawner.AddComponent<ObstacleController>();
        controller.player = player;
        controller.obstaclesArray = LoadAll(mainCamera, EndlessPatterns);
    }

    /// <summary>Adds the background and cleanup to "AllLevels" (its course comes from the level loader).</summary>
    public static void AddLevelCourse(Scene scene, GameObject mainCamera, GameObject player)
    {
        AddCleanup(mainCamera, player);
        AddBackground(scene, mainCamera, player);
    }

    private static void AddCleanup(GameObject mainCamera, GameObject player)
    {
        var box = mainCamera.AddComponent<BoxCollider2D>();
        box.size = CleanupSize;
        box.offset = CleanupOffset;
        box.isTrigger = true;
        // A body makes the trigger physics test the camera against every pattern collider; it moves
        // a fraction of its height per step, so a plain overlap test suffices.
        mainCamera.AddComponent<Rigidbody2D>().continuous = false;
        mainCamera.AddComponent<CameraController>().player = player;
    }

    private static void AddBackground(Scene scene, GameObject mainCamera, GameObject player)
    {
        var background = scene.CreateObject("Background");
        background.position = Vector3.Zero;
        var mover = background.AddComponent<Backgroundmover>();
        mover.bGPrefabs = LoadAll(mainCamera, BackgroundTiles);
        mover.playerTransform = player;
        mover.ySpawn = 0f;
    }

    // A missing template stays an empty slot: the spawner says so and draws again, rather than
    // shifting the easy and hard ranges.
    private static GameObject?[] LoadAll(GameObject anyObject, string[] paths)
    {
        var resources = anyObject.Engine!.Resources;
        var list = new GameObject?[paths.Length];
        for (int i = 0; i < paths.Length; i++) list[i] = resources.Load<GameObject>(paths[i]);
        return list;
    }
}
