/*
 * Checks the column of background tiles that Backgroundmover keeps under a climbing object. Each
 * test builds a small scene through Stage, moves the tracked object by hand and steps frames, then
 * inspects activeTiles. The tiles stand 30 units apart, and an exchange drops the lowest and adds
 * one on top, so the column keeps its length and only moves up.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Course;

public class BackgroundTileTests
{
    // The tracked object's height before each frame, and the tile heights after the last one.
    public static TheoryData<string, int, float[], float[]> TileCases => new()
    {
        { "numberOfTiles + 1 tiles on the first frame", 3, new[] { 0f }, new[] { 0f, 30f, 60f, 90f } },
        { "no exchange at 35", 3, new[] { 0f, 35f }, new[] { 0f, 30f, 60f, 90f } },
        { "one above 35", 3, new[] { 0f, 35.5f }, new[] { 30f, 60f, 90f, 120f } },
        { "the next above 65", 3, new[] { 0f, 36f, 64f, 66f }, new[] { 60f, 90f, 120f, 150f } },
        { "moving down never brings tiles back", 3, new[] { 0f, 36f, -50f, -50f }, new[] { 30f, 60f, 90f, 120f } },
        { "a jump gets one tile a frame", 3, new[] { 0f, 200f }, new[] { 30f, 60f, 90f, 120f } },
        { "and catches up frame by frame", 3, new[] { 0f, 200f, 200f, 200f }, new[] { 90f, 120f, 150f, 180f } },
        { "no extra tiles keeps a single one", 0, new[] { 0f }, new[] { 0f } },
        { "exchanged once past the next tile's place", 0, new[] { 0f, 35.5f }, new[] { 30f } },
    };

    /// <summary>
    /// An exchange needs the tracked height to be more than 35 above the lowest tile. For heights
    /// 0, 36, 64, 66 the lowest tile goes from 0 to 30 at 36, stays at 64 because the next limit is
    /// 30 + 35 = 65, and becomes 60 at 66.
    /// </summary>
    [Theory, MemberData(nameof(TileCases))]
    public void Backgroundmover_keeps_a_fixed_column_that_only_advances(string why, int extraTiles, float[] heights, float[] expected)
    {
        // Filled in by the scene callback, which has to run before the Stage constructor returns,
        // since the loop below uses both.
        Backgroundmover mover = null!;
        GameObject tracked = null!;
        var tile = new GameObject("Tile");
        using var s = new Stage(sc =>
        {
            tracked = Stage.Make(sc, "Player", Vector3.Zero);
            mover = Stage.Make(sc, "Background", new Vector3(5f, 7f, 0f)).AddComponent<Backgroundmover>();
            mover.bGPrefabs = new GameObject?[] { tile };
            mover.numberOfTiles = extraTiles;
            mover.playerTransform = tracked;
        });
        foreach (var y in heights)
        {
            tracked.position = new Vector3(0f, y, 0f);
            // One frame per height is what makes the jump cases work: 200 seen once moves the
            // column by one tile, seen three times by three, from 0 to 90.
            s.Frames(1);
        }
        // Placed from the world origin, not from the spawner, under it and at twice the size.
        Assert.True(expected.SequenceEqual(mover.activeTiles.Select(t => t.position.Y)), $"{why}: {string.Join(", ", mover.activeTiles.Select(t => t.position.Y))}");
        Assert.All(mover.activeTiles, t =>
        {
            Assert.Equal(0f, t.position.X);
            Assert.Same(mover.gameObject, t.parent);
            Assert.Equal(new Vector3(2f, 2f, 2f), t.localScale);
        });
        // Counts children as well as list entries, so a replaced tile that left the list but
        // stayed in the scene would be noticed.
        Assert.Equal(expected.Length, mover.gameObject.childCount);
    }

    [Fact]
    public void Every_tile_of_a_run_uses_the_one_template_drawn_on_the_first_frame()
    {
        var names = new HashSet<string>();
        // Each seed is a separate run that must stick to one template, while the names gathered
        // over all twelve must include both. Always picking the first template would pass the
        // inner checks and fail the last one.
        for (int seed = 1; seed <= 12; seed++)
        {
            Backgroundmover mover = null!;
            GameObject tracked = null!;
            using var s = new Stage(sc =>
            {
                tracked = Stage.Make(sc, "Player", Vector3.Zero);
                mover = Stage.Make(sc, "Background", Vector3.Zero).AddComponent<Backgroundmover>();
                mover.bGPrefabs = new GameObject?[] { new("Grid"), new("Stars") };
                mover.playerTransform = tracked;
            }, seed: seed);
            s.Frames(1);
            // 100 lies above the limits 35, 65 and 95, so each of the three frames adds a tile.
            // Without these exchanges only the tiles from the first frame would be compared.
            tracked.position = new Vector3(0f, 100f, 0f);
            s.Frames(3);
            var run = mover.activeTiles.Select(t => t.name).Distinct().ToArray();
            Assert.Single(run);
            Assert.Equal(mover.bGPrefabs![mover.randomPrefab]!.name, run[0]);
            names.Add(run[0]);
        }
        Assert.Equal(2, names.Count);
    }

    [Fact]
    public void Without_templates_no_background_is_laid_and_the_run_goes_on()
    {
        Backgroundmover mover = null!;
        using var s = new Stage(sc =>
        {
            var tracked = Stage.Make(sc, "Player", Vector3.Zero);
            mover = Stage.Make(sc, "Background", Vector3.Zero).AddComponent<Backgroundmover>();
            // An empty array, not null: the mover has to cope with having nothing to draw from,
            // and report it in the log instead of throwing.
            mover.bGPrefabs = Array.Empty<GameObject?>();
            mover.playerTransform = tracked;
        });
        s.Frames(3);
        Assert.Empty(mover.activeTiles);
        Assert.Contains(s.Log.Lines, l => l.Contains("no background tile template"));
    }
}
