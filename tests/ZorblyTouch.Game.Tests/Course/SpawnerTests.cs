/*
 * Drives an ObstacleController one frame per avatar height and checks which templates it places
 * and how high. Build sets up a stage with a player, a disabled distance counter whose score text
 * the tests write, and a spawner over templates whose names tell their kind and index. The spawner
 * turns the avatar's height into a step index, and a change of that index places one pattern in
 * the next slot, 30 above the last. In the endless scene the score chooses between easy and hard
 * templates; in the other scene tested, entry 0 is used throughout.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Course;

public class SpawnerTests
{
    private sealed class Rig
    {
        public ObstacleController Spawner = null!;
        public GameObject Player = null!;
        public Text Score = null!;

        /// <summary>Patterns placed so far: (template name, slot height), in placement order.</summary>
        public List<(string name, float y)> Placed =>
            Spawner.gameObject.children.Select(c => (c.name, c.position.Y)).ToList();
    }

    /// <summary>A spawner over templates named after their entries, with a score text the test sets.</summary>
    private static Stage Build(Rig rig, string scene = GameSetup.PlayScene, int templates = 7, string score = "0", int seed = 1)
    {
        return new Stage(sc =>
        {
            rig.Player = Stage.Make(sc, "Player", Vector3.Zero);
            var counter = Stage.Make(sc, "Main Camera", Vector3.Zero);
            var distance = counter.AddComponent<DistanceToCheckpoint>();
            distance.enabled = false; // the test writes the score itself
            rig.Score = counter.AddComponent<Text>();
            rig.Score.enabled = false;
            rig.Score.text = score;
            distance.score = rig.Score;
            // The instance is static and outlives a stage, so every Build points it at its own
            // counter rather than leaving one from an earlier test in place.
            DistanceToCheckpoint.instance = distance;

            var o = Stage.Make(sc, "ObstacleController", Vector3.Zero);
            rig.Spawner = o.AddComponent<ObstacleController>();
            rig.Spawner.player = rig.Player;
            // Entries 0 to 3 are easy and later ones hard: the default 7 gives Easy0 to Easy3 and
            // Hard4 to Hard6, while 4 gives no hard ones.
            rig.Spawner.obstaclesArray = Enumerable.Range(0, templates)
                .Select(i => new GameObject((i < 4 ? "Easy" : "Hard") + i) { tag = "WholePattern" })
                .ToArray<GameObject?>();
        }, scene, seed);
    }

    // The avatar's height before each frame, and the slot heights placed by then.
    public static TheoryData<string, float[], float[]> StepCases => new()
    {
        { "slot 0 on the first frame", new[] { 0f }, new[] { 0f } },
        { "heights within ±25 share step 0", new[] { 0f, 24.9f, -24.9f, 10f }, new[] { 0f } },
        { "each new step of 25 places the next slot", new[] { 0f, 25f, 49.9f, 50f, 75f }, new[] { 0f, 30f, 60f, 90f } },
        { "moving down across a boundary places one too", new[] { 0f, 26f, 24f }, new[] { 0f, 30f, 60f } },
        { "below zero the step is cut toward zero", new[] { 0f, -25f }, new[] { 0f, 30f } },
        { "a big jump places one pattern a frame", new[] { 0f, 200f }, new[] { 0f, 30f } },
        { "and the slots carry on without gaps", new[] { 0f, 200f, 200f, 200f }, new[] { 0f, 30f } },
        { "then the next step places the next slot", new[] { 0f, 200f, 225f }, new[] { 0f, 30f, 60f } },
    };

    /// <summary>
    /// The step index is the height divided by 25 and cut to a whole number: 24.9 and -24.9 give 0,
    /// -25 gives -1, 200 gives 8. It need only differ from the last one, not grow, so heights 0,
    /// 26, 24 give steps 0, 1, 0 and fill three slots, while a jump from 0 to 200 fills just one
    /// more.
    /// </summary>
    [Theory, MemberData(nameof(StepCases))]
    public void One_pattern_is_placed_each_time_the_step_index_changes(string why, float[] heights, float[] slots)
    {
        var rig = new Rig();
        using var s = Build(rig);
        foreach (var y in heights)
        {
            rig.Player.position = new Vector3(0f, y, 0f);
            s.Frames(1);
        }
        var placed = rig.Placed;
        Assert.True(slots.SequenceEqual(placed.Select(p => p.y)), $"{why}: placed at {string.Join(", ", placed.Select(p => p.y))}");
        Assert.Equal(slots.Length, rig.Spawner.obstacleIndex);
        Assert.All(placed, p => Assert.Equal(0f, rig.Spawner.gameObject.Find(p.name)!.position.X));
    }

    [Theory]
    [InlineData("0", "Easy", 0, 3)]
    [InlineData("200", "Easy", 0, 3)]
    [InlineData("201", "Hard", 4, 6)]
    [InlineData("950", "Hard", 4, 6)]
    public void The_score_picks_easy_templates_up_to_200_and_hard_ones_above(string score, string kind, int first, int last)
    {
        var rig = new Rig();
        using var s = Build(rig, score: score);
        // Each frame climbs one whole step of 25, so 120 frames place 120 patterns, enough for the
        // picks to reach every template of the kind.
        for (int i = 0; i < 120; i++)
        {
            rig.Player.position = new Vector3(0f, i * 25f, 0f);
            s.Frames(1);
        }
        var used = rig.Placed.Select(p => p.name).ToList();
        Assert.Equal(120, used.Count);
        Assert.All(used, n => Assert.StartsWith(kind, n));
        // Cuts the kind off the name, so Hard5 gives 5. The distinct indices must fill the range
        // without a gap, which shows that its first and last entries can both be picked.
        var indices = used.Select(n => int.Parse(n[kind.Length..])).Distinct().OrderBy(i => i);
        Assert.Equal(Enumerable.Range(first, last - first + 1), indices);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12a")]
    [InlineData("1.5")]
    public void An_unreadable_score_places_nothing_and_is_tried_again_next_frame(string bad)
    {
        var rig = new Rig();
        using var s = Build(rig, score: bad);
        s.Frames(3);
        Assert.Empty(rig.Placed);
        // The index keeps its starting -1 after a failed read. Had it moved to 0, the avatar
        // standing still would cause no change of step, and nothing would be placed once the score
        // became readable.
        Assert.Equal(-1, rig.Spawner.playerDistanceIndex);
        // Three frames failed to read the score, yet the message is logged once.
        Assert.Single(s.Log.Lines, l => l.Contains("ObstacleController cannot read the score"));
        rig.Score.text = "12";
        s.Frames(1);
        Assert.Single(rig.Placed);
        Assert.Equal(0, rig.Spawner.playerDistanceIndex);
    }

    [Fact]
    public void Above_200_a_list_without_hard_templates_places_nothing_and_says_so_once()
    {
        var rig = new Rig();
        // Four templates end at entry 3, so the first hard entry, 4, does not exist.
        using var s = Build(rig, templates: 4, score: "300");
        s.Frames(5);
        Assert.Empty(rig.Placed);
        Assert.Single(s.Log.Lines, l => l.Contains("ObstacleController has no pattern template 4"));
    }

    [Fact]
    public void Outside_the_endless_scene_entry_0_is_placed_at_every_step()
    {
        var rig = new Rig();
        // This text is no number and would block placing in the endless scene; five patterns still
        // appear, so the score has no say here.
        using var s = Build(rig, scene: "Stage", score: "not read here");
        for (int i = 0; i < 5; i++)
        {
            rig.Player.position = new Vector3(0f, i * 25f, 0f);
            s.Frames(1);
        }
        Assert.Equal(new[] { "Easy0" }, rig.Placed.Select(p => p.name).Distinct());
        Assert.Equal(5, rig.Placed.Count);
    }
}
