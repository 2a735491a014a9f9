/*
 * Tests the course checker from both sides: the shipped assets and one sound pattern must give no
 * problems, while each deliberately broken pattern must give a problem whose text names its
 * defect. Pattern builds the JSON of a whole course and Obstacle the JSON of one object in it;
 * BrokenCases combines the two and feeds the theory. CheckJson takes that text directly, so these
 * cases need no files of their own.
 */
using ZorblyTouch.CourseCheck;

namespace ZorblyTouch.Game.Tests.Course;

public class CourseCheckTests
{
    [Fact]
    public void Every_pattern_in_the_assets_passes_the_course_check()
    {
        var report = CourseChecker.CheckAssets(GameHarness.AssetsDir);
        // The problems are joined into the failure message, so one failing run lists them all and
        // not just their number.
        Assert.True(report.Problems.Count == 0, string.Join(Environment.NewLine, report.Problems));
        // A folder that yielded no templates would have no problems either; the floor of 12 keeps
        // such an empty check from passing.
        Assert.True(report.TemplatesChecked >= 12);
    }

    /// <summary>
    /// At height 20 it lies between the heights 5 and 42 that the last cases are refused for, so it
    /// can fill a pattern without adding a problem of its own.
    /// </summary>
    private const string Star = """{ "name": "Star", "tag": "Star", "position": [0, 20, 0], "components": [ { "type": "CircleCollider2D", "radius": 0.3 }, { "type": "ShapeRenderer", "shape": "Star" } ] }""";

    /// <summary>
    /// The root argument holds bare JSON members without outer braces, so a case can replace the
    /// tag and the components together; children is a comma-separated list of objects.
    /// </summary>
    private static string Pattern(string children, string root = """ "tag": "WholePattern", "components": [ { "type": "BoxCollider2D", "size": [12, 0.5], "offset": [0, 41.5] } ] """) =>
        "{ \"name\": \"P\", " + root + ", \"children\": [ " + children + " ] }";

    /// <summary>
    /// The behaviours text follows the last component directly, so it must begin with a comma. The
    /// doubled dollar makes double braces the holes and leaves single braces as JSON. The heights
    /// passed in are whole numbers, which print without a decimal separator in any culture.
    /// </summary>
    private static string Obstacle(string name, float y, string behaviours = "", string children = "", string tag = "Obstacle") =>
        $$"""{ "name": "{{name}}", "tag": "{{tag}}", "position": [0, {{y}}, 0], "components": [ { "type": "ShapeRenderer", "shape": "Circle" }, { "type": "CircleCollider2D", "radius": 0.5 }{{behaviours}} ]{{(children.Length > 0 ? ", \"children\": [" + children + "]" : "")}} }""";

    /// <summary>
    /// Gives a behaviour its two children, so that a case can be about something else, such as a
    /// missing target. Neither child has an Animator, which the case of the eye without its look
    /// relies on.
    /// </summary>
    private const string TwoKids = """{ "name": "K0" }, { "name": "K1" }""";

    /// <summary>
    /// Each row is a label, a pattern and a fragment of the problem it must cause. The last row is
    /// about motion: at rest its box spans 37 to 40, but turned half way round its object it would
    /// reach 43.
    /// </summary>
    public static TheoryData<string, string, string> BrokenCases => new()
    {
        { "root tag", Pattern(Star, """ "tag": "Untagged", "components": [ { "type": "BoxCollider2D", "offset": [0, 41.5] } ] """), "not WholePattern" },
        { "root collider", Pattern(Star, """ "tag": "WholePattern" """), "no BoxCollider2D" },
        { "obstacle without collider", Pattern("""{ "name": "Bare", "tag": "Obstacle", "position": [0, 20, 0], "components": [ { "type": "ShapeRenderer" } ] }"""), "without a collider" },
        { "invisible obstacle", Pattern("""{ "name": "Ghost", "tag": "Obstacle", "position": [0, 20, 0], "components": [ { "type": "CircleCollider2D" } ] }"""), "draws nothing" },
        { "star with a box", Pattern("""{ "name": "S", "tag": "Star", "position": [0, 20, 0], "components": [ { "type": "BoxCollider2D" }, { "type": "ShapeRenderer" } ] }"""), "CircleCollider2D" },
        { "untagged collider", Pattern(Obstacle("Decor", 20, tag: "Untagged")), "the avatar ignores it" },
        { "missing marker", Pattern(Obstacle("Shuttle", 20, """, { "type": "LerpMovement", "a": "Nowhere", "b": "." }""", TwoKids)), "no object at path 'Nowhere'" },
        { "lerp without its children", Pattern("""{ "name": "M" }, """ + Obstacle("Shuttle", 20, """, { "type": "LerpMovement", "a": "M", "b": "M" }""")), "needs two children" },
        { "orbit without target", Pattern(Obstacle("Sat", 20, """, { "type": "CrossRotation" }""", TwoKids)), "target is not set" },
        { "orbit about an obstacle", Pattern(Obstacle("Hub", 20) + ", " + Obstacle("Sat", 22, """, { "type": "CrossRotation", "target": "Hub" }""", TwoKids)), "may be cleaned up first" },
        { "cloud without target", Pattern(Obstacle("Cloud", 20, """, { "type": "CloudMovement" }""")), "target is not set" },
        { "path without container", Pattern(Obstacle("Rider", 20, """, { "type": "pathFolowers", "MovementSpeed": 2 }""")), "PathContainer is not set" },
        { "path that never moves", Pattern("""{ "name": "Path", "position": [0, 20, 0] }, """ + Obstacle("Rider", 20, """, { "type": "pathFolowers", "PathContainer": "Path" }""")), "never moves" },
        { "follower with one point", Pattern("""{ "name": "Path", "children": [ { "name": "P0" } ] }, """ + Obstacle("Door", 20, """, { "type": "pathFollower", "pathParent": "Path" }""")), "needs two children" },
        { "eye without its look", Pattern(Obstacle("Eye", 20, """, { "type": "LookAtEnemy", "radius": 3 }""", TwoKids)), "child 1 has no Animator" },
        { "eye that never looks", Pattern(Obstacle("Eye", 20, """, { "type": "LookAtEnemy" }""", TwoKids)), "radius is not above 0" },
        { "pulser that never pulses", Pattern(Obstacle("Pulse", 20, """, { "type": "Resizer", "maxScale": [2, 2, 1] }""")), "never pulses" },
        { "unknown behaviour", Pattern(Obstacle("Odd", 20, """, { "type": "Wiggler" }""")), "unknown component type 'Wiggler'" },
        { "seen appearing", Pattern(Obstacle("Low", 5)), "can be seen appearing" },
        { "removed while in view", Pattern(Obstacle("High", 42)), "while it is in view" },
        { "swings out of its band", Pattern("""{ "name": "Swing", "tag": "Obstacle", "position": [0, 40, 0], "components": [ { "type": "ShapeRenderer", "shape": "Box", "size": [0.2, 3], "offset": [0, -1.5] }, { "type": "BoxCollider2D", "size": [0.2, 3], "offset": [0, -1.5] }, { "type": "Rotator", "rotation": 90 } ] }"""), "while it is in view" },
    };

    [Theory, MemberData(nameof(BrokenCases))]
    public void The_course_check_names_what_a_broken_pattern_lacks(string why, string json, string expected)
    {
        var problems = CourseChecker.CheckJson(json, "Prefab/EndlessObstacles/Test", endless: true);
        // Other problems may be reported beside the one looked for; a single match is enough.
        Assert.True(problems.Any(p => p.Contains(expected)), $"{why}: {string.Join(" | ", problems)}");
    }

    [Fact]
    public void A_sound_pattern_has_no_problems()
    {
        // Turning is no defect in itself: a circle of radius 0.5 centred on its object stays
        // between 24.5 and 25.5 at any angle.
        var json = Pattern(Star + ", " + Obstacle("Spinner", 25, """, { "type": "Rotator" }"""));
        Assert.Empty(CourseChecker.CheckJson(json, "Prefab/EndlessObstacles/Test", endless: true));
    }
}
