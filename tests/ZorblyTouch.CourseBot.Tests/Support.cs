using System.Globalization;
using ZorblyTouch.CourseBot;

// The game keeps its live components in static fields: the tests that play the game in this load
// context take turns, and the bot runs its own jobs side by side in contexts of their own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace ZorblyTouch.CourseBot.Tests;

internal static class Support
{
    /// <summary>The repository's assets folder.</summary>
    public static string AssetsDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "ZorblyTouch.slnx"))) return Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>A fresh folder for one test, removed by the caller.</summary>
    public static string TempDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "coursebot-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A still bar (an obstacle box) centred at x, at height y above the pattern's root.</summary>
    public static string Bar(string name, float x, float y, float width, float height = 0.4f) =>
        $$"""{ "name": "{{name}}", "tag": "Obstacle", "position": [{{F(x)}}, {{F(y)}}, 0], "components": [ { "type": "ShapeRenderer", "shape": "Box", "size": [{{F(width)}}, {{F(height)}}] }, { "type": "BoxCollider2D", "size": [{{F(width)}}, {{F(height)}}] } ] }""";

    /// <summary>A wall across the whole view at height y with one gap, centred at x.</summary>
    public static string Wall(float y, float gapCentre, float gapWidth)
    {
        float left = gapCentre - gapWidth / 2f, right = gapCentre + gapWidth / 2f;
        const float edge = 6f;
        return Bar("Left", (left - edge) / 2f, y, left + edge) + ", " + Bar("Right", (right + edge) / 2f, y, edge - right);
    }

    /// <summary>A pattern template holding these children.</summary>
    public static string Pattern(string children) =>
        """{ "name": "Test", "tag": "WholePattern", "components": [ { "type": "BoxCollider2D", "size": [12, 0.5], "offset": [0, 41.5] } ], "children": [ """ + children + " ] }";

    public const string TestPath = "Prefab/EndlessObstacles/Test";

    /// <summary>A survey of a test pattern in the first slots.</summary>
    public static Job Survey(string pattern, int slots = 2) => new()
    {
        Kind = JobKind.Pattern,
        Pattern = TestPath,
        Slots = slots,
        AssetsDir = AssetsDir,
        Templates = new Dictionary<string, string> { [TestPath] = pattern },
    };
}
