using System.Globalization;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Builds the course ahead of the avatar: a column of patterns at heights 0, d, 2d … (d =
/// <see cref="distanceToNext"/>), one placed each time the avatar's height enters a new step of
/// d − 5. The endless run draws from the four easy templates up to a score of 200 and from the
/// rest above it; a level run places its single course template.
/// </summary>
public class ObstacleController : Component
{
    public GameObject? player;
    public GameObject?[]? obstaclesArray;
    public int playerDistanceIndex = -1;
    public int obstacleCount;
    public int obstacleIndex;
    public int distanceToNext = 30;

    /// <summary>Templates 0 to 3 are the easy ones, used while the score is at most this.</summary>
    public const int EasyScoreLimit = 200;
    public const int EasyTemplates = 4;

    private bool _failing;

    protected override void OnCreate()
    {
        if (Engine.ActiveScene?.name != GameSetup.PlayScene) defineLevelPattern();
    }

    /// <summary>The built levels: 1 to this.</summary>
    public const int LevelCount = 20;

    /// <summary>Where the level courses are stored: the level number follows, then "_Obstacle".</summary>
    public const string LevelCoursePath = "Prefab/LevelsObstacles/Level";

    /// <summary>
    /// One row of the level table: the finish height, the spacing of the course copies and how fast
    /// the progress bar fills (units per second of climb). False for a number that is not a level.
    /// </summary>
    public static bool TryGetLevelRow(int level, out int finishHeight, out int distance, out int sliderRate)
    {
        (finishHeight, distance, sliderRate) = level switch
        {
            1 or 2 => (25, 30, 20),
            3 or 4 => (30, 35, 17),
            5 or 6 => (40, 45, 12),
            // The course copies of 7 and 8 stand as far apart as their finish is high.
            7 or 8 => (45, 45, 10),
            9 => (50, 55, 9),
            10 => (65, 70, 7),
            // 11 is a breather between 10 and 12: a little shorter.
            11 => (60, 65, 7),
            >= 12 and <= LevelCount => (65, 70, 7),
            _ => (0, 0, 0),
        };
        return distance > 0;
    }

    /// <summary>The resource path of a level's course ("Prefab/LevelsObstacles/Level7_Obstacle").</summary>
    public static string LevelCourse(int level) => LevelCoursePath + level.ToString(CultureInfo.InvariantCulture) + "_Obstacle";

    /// <summary>
    /// The level set-up: reads the chosen level and sets the spawner, the finish line and the
    /// progress bar for it. A number that is not a level leaves the scene's own course as it is.
    /// </summary>
    public void defineLevelPattern()
    {
        int level = Engine.Prefs.GetInt(ResourceManager.SelectLevel, 0);
        if (!TryGetLevelRow(level, out int finish, out int distance, out int slider))
        {
            Engine.Log.Write("ObstacleController: level " + level.ToString(CultureInfo.InvariantCulture) + " is not one of the built levels; the scene's own course is kept");
            return;
        }
        // A missing course leaves the slot empty: the run has no obstacles rather than the wrong ones.
        var course = Engine.Resources.Load<GameObject>(LevelCourse(level));
        loadLevelAssest(distance, new Vector3(0f, finish, -10f), slider, course);
    }

    /// <summary>Sets the spawner and the avatar's finish and progress bar for one level.</summary>
    public void loadLevelAssest(int distance, Vector3 finishPos, int sliderValue, GameObject? levelPattern)
    {
        distanceToNext = distance;
        var avatar = Engine.FindObjectOfType<PlayerScript>();
        if (avatar == null) Engine.Log.Write("ObstacleController: no avatar in the level scene to give the finish to");
        else
        {
            if (avatar.finishObject != null) avatar.finishObject.position = finishPos;
            else Engine.Log.Write("ObstacleController: the avatar has no finish line to place");
            avatar.sliderValue = sliderValue;
        }
        if (obstaclesArray == null || obstaclesArray.Length == 0) obstaclesArray = new GameObject?[1];
        obstaclesArray[0] = levelPattern;
    }

    protected override void OnFirstFrame() => obstacleCount = obstaclesArray?.Length ?? 0;

    protected override void OnFrame()
    {
        if (player == null)
        {
            Fail("has no player to follow");
            return;
        }
        if (distanceToNext <= 5)
        {
            Fail("needs distanceToNext above 5");
            return;
        }
        float h = player.position.Y;
        // Cut toward zero, so heights between -(d - 5) and d - 5 all share step 0.
        int step = (int)(h / (float)(distanceToNext - 5));
        if (step == playerDistanceIndex) return;
        // A placement that fails leaves the step unchanged, so it is tried again next frame.
        if (!SpawnObstacle()) return;
        playerDistanceIndex = step;
    }

    private bool SpawnObstacle()
    {
        var template = ChooseTemplate();
        if (template == null) return false;
        // The slot is an integer height; patterns stand on a fixed grid however the avatar moves.
        int y = obstacleIndex * distanceToNext;
        var pattern = Instantiate(template, new Vector3(0f, y, 0f), 0f);
        pattern.SetParent(gameObject, true);
        FixedCourse.Seed(Engine, pattern, obstacleIndex);
        obstacleIndex++;
        _failing = false;
        return true;
    }

    private GameObject? ChooseTemplate()
    {
        var list = obstaclesArray;
        int k = 0;
        if (Engine.ActiveScene?.name == GameSetup.PlayScene)
        {
            var text = DistanceToCheckpoint.instance?.score?.text;
            if (!int.TryParse(text, NumberStyles.Integer, Engine.Device.Culture, out int s))
            {
                if (!_failing) Fail("cannot read the score '" + (text ?? "(none)") + "'");
                return null;
            }
            if (FixedCourse.DailyPattern(Engine, obstacleIndex, obstacleCount, distanceToNext, out int daily)) k = daily;
            else
            {
                var random = Engine.Device.Random;
                k = s <= EasyScoreLimit ? random.Range(0, EasyTemplates) : random.Range(EasyTemplates, obstacleCount);
            }
        }
        if (list == null || k < 0 || k >= list.Length)
        {
            if (!_failing) Fail("has no pattern template " + k.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var template = list[k];
        if (template == null && !_failing) Fail("has an empty pattern template " + k.ToString(CultureInfo.InvariantCulture));
        return template;
    }

    // Said once per run of failures: the placement is retried every frame until it works, so
    // callers build their message only when it will be said.
    private void Fail(string what)
    {
        if (_failing) return;
        _failing = true;
        Engine.Log.Write("ObstacleController " + what + "; no pattern placed");
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
