using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Course;

public class BoundedRunTests
{
    [Fact]
    public void A_long_endless_run_removes_what_it_passes()
    {
        using var h = new GameHarness(GameSetup.PlayScene, seed: 5);
        // Nothing ends this run: the avatar passes through the obstacles and misses the stars.
        h.Engine.Find("Player")!.GetComponent<CircleCollider2D>()!.enabled = false;
        h.Down(270, 700);
        var spawner = h.Engine.FindObjectOfType<ObstacleController>()!;
        var camera = h.Engine.Find("Main Camera")!;
        var patterns = new List<GameObject>();
        var loose = new List<GameObject>();
        int outsideMax = 0;
        for (int second = 1; second <= 150; second++)
        {
            h.Wait(1f);
            patterns.Clear();
            h.Engine.FindAllWithTag("WholePattern", patterns);
            float viewBottom = camera.position.Y - 8f;
            int inPatterns = 0;
            foreach (var p in patterns)
            {
                // A pattern stays only until its cleanup line is below the view.
                float cleanupLine = p.position.Y + p.GetComponent<BoxCollider2D>()!.offset.Y;
                Assert.True(cleanupLine > viewBottom - 2f, $"a pattern at {p.position.Y} outlived the view at {second} s");
                inPatterns += Count(p);
            }
            // Obstacles and stars only ever live inside a pattern.
            loose.Clear();
            h.Engine.FindAllWithTag("Obstacle", loose);
            h.Engine.FindAllWithTag("Star", loose);
            Assert.All(loose, o => Assert.Contains(patterns, p => o.IsSelfOrDescendantOf(p)));
            // Everything else (tiles, screen, effects) does not pile up.
            int outside = h.Engine.CountLiveObjects() - inPatterns;
            if (second <= 30) outsideMax = Math.Max(outsideMax, outside);
            else Assert.True(outside <= outsideMax + 20, $"{outside} objects outside the patterns at {second} s, {outsideMax} in the first 30 s");
        }
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
        // 150 s at 5 units a second: well past the easy patterns (score 200) into the hard ones.
        Assert.True(spawner.obstacleIndex > 25, $"{spawner.obstacleIndex} patterns placed");
        var tiles = h.Engine.FindObjectOfType<Backgroundmover>()!;
        Assert.Equal(tiles.numberOfTiles + 1, tiles.activeTiles.Count);
        Assert.All(tiles.activeTiles, t => Assert.False(t.IsDestroyed));
    }

    private static int Count(GameObject o)
    {
        int n = 1;
        for (int i = 0; i < o.childCount; i++) n += Count(o.GetChild(i));
        return n;
    }
}
