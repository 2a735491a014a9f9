using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Game.Tests.Course;

public class LevelSetupTests
{
    private static GameHarness Level(int selected) =>
        new(GameSetup.LevelScene, p => p.SetInt("SelectLevel", selected));

    private static ObstacleController Spawner(GameHarness h) => h.Engine.FindObjectOfType<ObstacleController>()!;

    // level, finish height, spacing of the course copies, bar rate
    [Theory]
    [InlineData(1, 25, 30, 20)]
    [InlineData(7, 45, 45, 10)]
    [InlineData(8, 45, 45, 10)]
    [InlineData(10, 65, 70, 7)]
    [InlineData(11, 60, 65, 7)]
    [InlineData(12, 65, 70, 7)]
    [InlineData(20, 65, 70, 7)]
    public void A_level_sets_its_finish_spacing_bar_rate_and_course(int level, int finish, int spacing, int rate)
    {
        using var h = Level(level);
        var spawner = Spawner(h);
        var player = h.Engine.FindObjectOfType<PlayerScript>()!;
        Assert.Equal(spacing, spawner.distanceToNext);
        Assert.Equal(new Vector3(0f, finish, -10f), player.finishObject!.position);
        Assert.Equal(rate, player.sliderValue);
        Assert.Equal($"Level{level}_Obstacle", spawner.obstaclesArray![0]!.name);

        // The course stands ready at the foot; the next copy comes when the avatar nears the finish.
        h.Frames(1);
        var placed = spawner.gameObject.children;
        Assert.Single(placed);
        Assert.Equal(0f, placed[0].position.Y);
        player.transform.position = new Vector3(0f, spacing - 5, 0f);
        h.Frames(1);
        Assert.Equal(new[] { 0f, (float)spacing }, spawner.gameObject.children.Select(c => c.position.Y));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(-4)]
    public void A_stored_level_that_is_not_built_keeps_the_scene_s_own_course(int selected)
    {
        using var h = Level(selected);
        var spawner = Spawner(h);
        var player = h.Engine.FindObjectOfType<PlayerScript>()!;
        Assert.Equal(30, spawner.distanceToNext);
        Assert.Equal(RunSceneBuilder.DefaultFinish, player.finishObject!.position);
        Assert.Equal(CourseSceneParts.DefaultLevelCourse.Split('/')[^1], spawner.obstaclesArray![0]!.name);
        h.Frames(1);
        Assert.Single(spawner.gameObject.children);
    }

    [Fact]
    public void A_course_that_is_not_a_template_leaves_the_level_without_a_course_but_with_its_finish()
    {
        using var h = new GameHarness(prepare: p => p.SetInt("SelectLevel", 9));
        h.Engine.Resources.Register(ObstacleController.LevelCourse(9), "not a course");
        h.Engine.LoadScene(GameSetup.LevelScene);
        h.Engine.ApplyPendingSceneLoad();
        var spawner = Spawner(h);
        Assert.Null(spawner.obstaclesArray![0]);
        Assert.Equal(new Vector3(0f, 50f, -10f), h.Engine.FindObjectOfType<PlayerScript>()!.finishObject!.position);
        h.Frames(3);
        Assert.Empty(spawner.gameObject.children);
        Assert.Single(h.Log.Lines, l => l.Contains("empty pattern template"));
    }

    [Fact]
    public void Every_level_has_its_course_with_stars_and_its_own_background_tile()
    {
        var names = new HashSet<string>();
        using var h = new GameHarness();
        for (int level = 1; level <= ObstacleController.LevelCount; level++)
        {
            var course = h.Engine.Resources.Load<GameObject>(ObstacleController.LevelCourse(level));
            Assert.True(course != null, $"level {level} has no course");
            Assert.Equal("WholePattern", course!.tag);
            var stars = new List<GameObject>();
            Collect(course, "Star", stars);
            Assert.True(stars.Count >= 3, $"level {level} has {stars.Count} stars");
            ObstacleController.TryGetLevelRow(level, out int finish, out _, out _);
            Assert.All(stars, s => Assert.InRange(s.position.Y, 0f, finish));
            var tile = h.Engine.Resources.Load<GameObject>(CourseSceneParts.LevelTilePath + level + "_Tile");
            Assert.True(tile != null, $"level {level} has no background tile");
            Assert.True(names.Add(tile!.name), $"level {level} shares its tile '{tile.name}'");
        }
    }

    private static void Collect(GameObject o, string tag, List<GameObject> into)
    {
        if (o.tag == tag) into.Add(o);
        foreach (var c in o.children) Collect(c, tag, into);
    }
}
