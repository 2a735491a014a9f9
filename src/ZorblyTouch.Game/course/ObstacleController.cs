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

    /// <summary>
    /// The level set-up: picks the chosen level's course, spacing and finish. It arrives with the
    /// level loader; until then a level run has no course of its own.
    /// </summary>
    private void defineLevelPattern() { }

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
            var random = Engine.Device.Random;
            k = s <= EasyScoreLimit ? random.Range(0, EasyTemplates) : random.Range(EasyTemplates, obstacleCount);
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
