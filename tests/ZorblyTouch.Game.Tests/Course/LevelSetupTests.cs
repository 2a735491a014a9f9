/*
 * Tests what the stored level number makes of the level scene: finish, spacing, progress bar,
 * course and background, including numbers out of range and courses that cannot be loaded. Level
 * starts the scene for one number and Spawner finds the controller that places the course copies.
 * The climbing tests run the game frame by frame with a finger held down; Colliders and Span turn
 * the placed copies into height ranges to compare with the finish line and the view. Positions are
 * in world units and finger positions in pixels, 60 to the unit.
 */
using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Game.Tests.Course;

public class LevelSetupTests
{
    /// <summary>
    /// The number is stored before the scene is built, because the setup reads it then.
    /// </summary>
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
        // One copy stands at height 0 after the first frame, so the second one below can only come
        // from moving the avatar.
        Assert.Single(placed);
        Assert.Equal(0f, placed[0].position.Y);
        // Five units below the next copy is near enough to place it: for level 1 that is 25, the
        // finish itself, and for level 7 it is 40, five short of the finish.
        player.transform.position = new Vector3(0f, spacing - 5, 0f);
        h.Frames(1);
        Assert.Equal(new[] { 0f, (float)spacing }, spawner.gameObject.children.Select(c => c.position.Y));
    }

    // level (short, long, the shorter 11, the longest, one whose rate alone would overrun the bar)
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(20)]
    public void The_progress_bar_is_half_full_halfway_up_and_full_as_the_view_reaches_the_finish(int level)
    {
        using var h = Level(level);
        // The finish comes from the table of the controller, so the test follows a changed row
        // without new numbers here.
        ObstacleController.TryGetLevelRow(level, out int finish, out _, out _);
        var player = h.Engine.FindObjectOfType<PlayerScript>()!;
        // The climb is what is measured here, not the course: the avatar passes through it.
        player.GetComponent<CircleCollider2D>()!.enabled = false;
        var bar = player.levelSlider!;
        var camera = h.Engine.FindWithTag("MainCamera")!;
        h.Frames(1);
        h.Down(270f, 720f);
        for (int i = 0; i < 2000 && camera.position.Y < finish / 2f; i++) h.Frames(1);
        // The bar is filled at a rate per level, so it is allowed two hundredths either way at the
        // half.
        Assert.InRange(bar.normalizedValue, 0.48f, 0.52f);
        for (int i = 0; i < 2000 && camera.position.Y < finish; i++) h.Frames(1);
        Assert.InRange(bar.normalizedValue, 0.995f, 1f);
        // Half a second more with the finger down: the camera must stay at the finish and the bar
        // must stay full.
        h.Frames(20);
        Assert.Equal(finish, camera.position.Y);
        Assert.InRange(bar.normalizedValue, 0.995f, 1f);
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
        // Spacing, finish and course all stay at the defaults of the scene; a number outside 1 to
        // 20 changes none of them.
        Assert.Equal(30, spawner.distanceToNext);
        Assert.Equal(RunSceneBuilder.DefaultFinish, player.finishObject!.position);
        Assert.Equal(CourseSceneParts.DefaultLevelCourse.Split('/')[^1], spawner.obstaclesArray![0]!.name);
        h.Frames(1);
        Assert.Single(spawner.gameObject.children);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_course_that_is_missing_or_not_a_template_leaves_the_level_without_a_course_but_with_its_finish(bool missing)
    {
        string? assets = null;
        try
        {
            // The missing case works on a temporary copy of the assets, because deleting the file
            // from the shared folder would break the other tests. The other case puts a string
            // under the path of the course, so that something is found there but it is no
            // template.
            if (missing)
            {
                assets = Directory.CreateTempSubdirectory("zorbly-assets-").FullName;
                CopyTree(GameHarness.AssetsDir, assets);
                File.Delete(Path.Combine(assets, ObstacleController.LevelCourse(9) + ".json"));
            }
            // No scene is named here, so the level scene is not built yet and the false course can
            // be registered before it is looked up.
            using var h = new GameHarness(prepare: p => p.SetInt("SelectLevel", 9), assetsDir: assets);
            if (!missing) h.Engine.Resources.Register(ObstacleController.LevelCourse(9), "not a course");
            h.Engine.LoadScene(GameSetup.LevelScene);
            // Carries out the load at once without running a frame, so the spawner can be looked
            // at before it first tries to place a course.
            h.Engine.ApplyPendingSceneLoad();
            var spawner = Spawner(h);
            Assert.Null(spawner.obstaclesArray![0]);
            Assert.Equal(new Vector3(0f, 50f, -10f), h.Engine.FindObjectOfType<PlayerScript>()!.finishObject!.position);
            h.Frames(3);
            Assert.Empty(spawner.gameObject.children);
            // Three frames have run and the message appears once, so the spawner does not repeat
            // it every frame.
            Assert.Single(h.Log.Lines, l => l.Contains("empty pattern template"));
        }
        finally
        {
            // The harness is declared inside the try block and so is disposed before this runs,
            // which matters where open files cannot be deleted.
            if (assets != null) Directory.Delete(assets, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Follows LevelCount, so a level added to the controller is tested without a change here.
    /// </summary>
    public static TheoryData<int> EveryLevel()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= ObstacleController.LevelCount; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void At_the_finish_the_view_shows_nothing_of_the_next_copy_and_nothing_crosses_the_finish_line(int level)
    {
        using var h = Level(level);
        ObstacleController.TryGetLevelRow(level, out int finish, out _, out _);
        var player = h.Engine.FindObjectOfType<PlayerScript>()!;
        player.GetComponent<CircleCollider2D>()!.enabled = false; // the climb, not the dodging
        var camera = h.Engine.FindWithTag("MainCamera")!;
        var spawner = Spawner(h).gameObject;
        h.Frames(1);
        h.Down(270f, 720f);
        // One list is reused and cleared for each copy, as the loops below run on every frame.
        var parts = new List<Collider2D>();
        // The whole climb, the way up to the line in the stopped view and three seconds on it:
        // nothing of the course is ever on the line, and the next copy stays out of sight.
        int climb = (int)(finish / RunSceneBuilder.ClimbSpeed / GameHarness.Dt);
        for (int f = 0; f < climb + 40 + 120; f++)
        {
            // After the climb the finger moves 240 pixels in 40 steps, from 720 to 480, and so
            // carries the avatar from four units below the middle of the view up to the line. It
            // then stays there for the last 120 frames.
            if (f > climb && f <= climb + 40) h.Move(270f, 720f - 6f * (f - climb));
            h.Frames(1);
            for (int copy = 0; copy < spawner.childCount; copy++)
            {
                parts.Clear();
                Colliders(spawner.GetChild(copy), parts);
                foreach (var c in parts)
                {
                    // Measured anew on every frame, since moving and turning parts change the
                    // heights they cover.
                    var (low, high) = Span(c);
                    // The first copy belongs to this climb and must keep 0.4 units clear of the
                    // line on either side. Later copies must be wholly outside the view, which
                    // reaches 8 units up and down from the camera.
                    if (copy == 0)
                        Assert.True(high < finish - 0.4f || low > finish + 0.4f,
                            $"level {level}: '{c.gameObject.name}' reaches the finish line ({low:F2} to {high:F2}) at {f * GameHarness.Dt:F2} s");
                    else
                        // (the circler and the cloud of a copy fly off toward the world's origin, far below)
                        Assert.True(low > camera.position.Y + 8f || high < camera.position.Y - 8f,
                            $"level {level}: '{c.gameObject.name}' of copy {copy} shows in the view ({low:F2} to {high:F2}, view {camera.position.Y - 8f:F2} to {camera.position.Y + 8f:F2}) at {f * GameHarness.Dt:F2} s");
                }
            }
        }
        // Hovering on the line steps back and forth across it, and each crossing places one more.
        Assert.True(spawner.childCount >= 2);
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_finger_held_still_against_either_wall_does_not_get_through_a_level(int level)
    {
        ObstacleController.TryGetLevelRow(level, out int finish, out _, out _);
        // The moving parts keep their own time from the level's start, so the finger comes down
        // at once and after a wait: the walls are closed whenever the climb begins.
        foreach (float wait in new[] { 0f, 0.5f, 1f, 2f, 3f })
        foreach (float x in new[] { 270f - 4.2f * 60f, 270f + 4.2f * 60f })
        {
            using var h = Level(level);
            var player = h.Engine.FindObjectOfType<PlayerScript>()!;
            var camera = h.Engine.FindWithTag("MainCamera")!;
            h.Frames(1);
            h.Wait(wait);
            h.Down(x, 720f);
            // Ends on a hit or at the finish, whichever comes first; the frame limit ends a run
            // that reaches neither, and that fails too.
            for (int f = 0; f < 2000 && !player.isColideWithObstacle && camera.position.Y < finish; f++) h.Frames(1);
            Assert.True(player.isColideWithObstacle, $"level {level}: a still finger at x {x:F0} px, down after {wait} s, climbs to the finish untouched");
        }
    }

    // The obstacles and stars of a placed course copy.
    private static void Colliders(GameObject o, List<Collider2D> into)
    {
        // The word \"or\" joins the two tags inside the pattern, so the active test and the
        // collider test apply to both. An object whose collider is absent or disabled is skipped,
        // but its children are still visited.
        if (o.activeInHierarchy && o.tag is "Obstacle" or "Star" && o.GetComponent<Collider2D>() is { enabled: true } c) into.Add(c);
        foreach (var child in o.children) Colliders(child, into);
    }

    // The lowest and highest world y a collider covers.
    private static (float low, float high) Span(Collider2D c)
    {
        float y = c.WorldCentre.Y, reach;
        if (c is CircleCollider2D circle) reach = circle.WorldRadius;
        else
        {
            var half = ((BoxCollider2D)c).WorldHalfExtents;
            // A turned box reaches as far up as the shadow of both its half sides: halves of 1 and
            // 0.5 turned by 30 degrees give 1 x 0.5 + 0.5 x 0.87, about 0.93. Unturned, just the
            // half height of 0.5 counts.
            float turn = c.gameObject.rotation * MathF.PI / 180f;
            reach = half.X * MathF.Abs(MathF.Sin(turn)) + half.Y * MathF.Abs(MathF.Cos(turn));
        }
        return (y - reach, y + reach);
    }

    [Fact]
    public void Every_level_has_its_course_with_stars_and_its_own_background_tile()
    {
        // Gathers the tile names over all levels; Add returns false for a name already there,
        // which is how a shared tile is caught.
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
            // A star above the finish could not be reached, because the climb stops there.
            Assert.All(stars, s => Assert.InRange(s.position.Y, 0f, finish));
            var tile = h.Engine.Resources.Load<GameObject>(CourseSceneParts.LevelTilePath + level + "_Tile");
            Assert.True(tile != null, $"level {level} has no background tile");
            Assert.True(names.Add(tile!.name), $"level {level} shares its tile '{tile.name}'");
        }
    }

    /// <summary>
    /// Looks at the object itself and everything below it, active or not, since it is used on a
    /// loaded template and not on a placed copy.
    /// </summary>
    private static void Collect(GameObject o, string tag, List<GameObject> into)
    {
        if (o.tag == tag) into.Add(o);
        foreach (var c in o.children) Collect(c, tag, into);
    }
}
