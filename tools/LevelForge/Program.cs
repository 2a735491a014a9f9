using ZorblyTouch.Game;

namespace ZorblyTouch.LevelForge;

/// <summary>
/// Writes the twenty level courses ("Prefab/LevelsObstacles/LevelN_Obstacle.json") and their
/// background tiles ("Prefab/Background/Levels/LevelN_Tile.json"). The levels are designed in
/// Courses.cs, dressed by Themes.cs and Tiles.cs; edit them there and run
/// <c>dotnet run --project tools/LevelForge</c> to rewrite the files (a test keeps the two in step).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 || (args.Length == 1 && args[0] is "-h" or "--help"))
        {
            Console.Error.WriteLine("usage: LevelForge [ASSETS_DIR]   (default: the repository's assets/)");
            return 2;
        }
        string? assets = args.Length == 1 ? args[0] : FindAssets();
        if (assets == null || !Directory.Exists(assets))
        {
            Console.Error.WriteLine("LevelForge: no assets folder " + (assets == null ? "found above " + AppContext.BaseDirectory : "at " + assets));
            return 2;
        }
        foreach (var (path, json) in Files())
        {
            var file = Path.Combine(assets, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }
        Console.WriteLine($"LevelForge: wrote {ObstacleController.LevelCount} courses and tiles under {assets}");
        return 0;
    }

    /// <summary>Every file the forge writes: its path under the assets folder and its text.</summary>
    public static IEnumerable<(string path, string json)> Files()
    {
        for (int n = 1; n <= ObstacleController.LevelCount; n++)
        {
            var theme = Themes.ByLevel[n - 1];
            yield return (Path.Combine("Prefab", "LevelsObstacles", $"Level{n}_Obstacle.json"), Template.Write(Courses.Build(n, theme)));
            yield return (Path.Combine("Prefab", "Background", "Levels", $"Level{n}_Tile.json"), Template.Write(Tiles.Build(n, theme)));
        }
    }

    private static string? FindAssets()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "ZorblyTouch.slnx"))) return Path.Combine(d.FullName, "assets");
        return null;
    }
}
