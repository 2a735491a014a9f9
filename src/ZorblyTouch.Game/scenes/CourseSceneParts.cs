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

    /// <summary>
    /// The level scene's own course, kept when the stored level is not one of the built ones (the
    /// level loader puts the chosen level's course in its place).
    /// </summary>
    public static readonly string DefaultLevelCourse = ObstacleController.LevelCourse(1);

    /// <summary>Where each level's background tile is stored: the level number follows, then "_Tile".</summary>
    public const string LevelTilePath = "Prefab/Background/Levels/Level";

    /// <summary>
    /// Adds the spawner, background and cleanup to "AllLevels". Each level lays its own background
    /// tile; a level without one gets the endless run's.
    /// </summary>
    public static void AddLevelCourse(Scene scene, GameObject mainCamera, GameObject player, int level)
    {
        AddCleanup(mainCamera, player);
        var background = AddBackground(scene, mainCamera, player);
        if (ObstacleController.TryGetLevelRow(level, out _, out _, out _))
        {
            var tile = mainCamera.Engine!.Resources.Load<GameObject>(LevelTilePath + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_Tile");
            if (tile != null) background.bGPrefabs = new GameObject?[] { tile };
        }

        var spawner = scene.CreateObject("ObstacleController");
        spawner.position = Vector3.Zero;
        var controller = spawner.AddComponent<ObstacleController>();
        controller.player = player;
        controller.obstaclesArray = LoadAll(mainCamera, new[] { DefaultLevelCourse });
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

    private static Backgroundmover AddBackground(Scene scene, GameObject mainCamera, GameObject player)
    {
        var background = scene.CreateObject("Background");
        background.position = Vector3.Zero;
        var mover = background.AddComponent<Backgroundmover>();
        mover.bGPrefabs = LoadAll(mainCamera, BackgroundTiles);
        mover.playerTransform = player;
        mover.ySpawn = 0f;
        return mover;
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
