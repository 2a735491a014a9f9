/*
 * Compares each file the level forge produces, by path and exact text, with the copy in the
 * assets, and lists those that are absent or differ.
 */
namespace ZorblyTouch.Game.Tests.Course;

public class LevelForgeTests
{
    [Fact]
    public void The_level_files_in_the_assets_are_what_the_forge_writes()
    {
        var stale = ZorblyTouch.LevelForge.Program.Files()
            .Where(f => !File.Exists(Path.Combine(GameHarness.AssetsDir, f.path)) || File.ReadAllText(Path.Combine(GameHarness.AssetsDir, f.path)) != f.json)
            .Select(f => f.path)
            .ToList();
        Assert.True(stale.Count == 0, "rerun tools/LevelForge; out of step: " + string.Join(", ", stale));
    }
}
