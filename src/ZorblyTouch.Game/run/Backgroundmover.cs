using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Lays background tiles in a column along its own up axis and, as the tracked object climbs,
/// adds one on top and drops the lowest, so that a fixed number of tiles covers the run.
/// </summary>
public class Backgroundmover : Component
{
    public GameObject?[]? bGPrefabs;
    public float ySpawn;
    public float tileLength = 30f;
    public int numberOfTiles = 3;
    public List<GameObject> activeTiles = new();
    public int randomPrefab;
    public GameObject? playerTransform;

    private static readonly Vector3 TileScale = new(2f, 2f, 2f);
    private bool _broken;

    protected override void OnFirstFrame()
    {
        int count = bGPrefabs?.Length ?? 0;
        randomPrefab = Engine.Device.Random.Range(0, count);
        if (count == 0 || bGPrefabs![randomPrefab] == null)
        {
            _broken = true;
            Engine.Log.Write("Backgroundmover: no background tile template to lay; the run has no background");
            return;
        }
        // numberOfTiles + 1 tiles, and never none.
        SpawnTile();
        for (int placed = 1; placed < numberOfTiles + 1; placed++) SpawnTile();
        if (playerTransform == null) Engine.Log.Write("Backgroundmover: nothing to track; the tiles stay where they are");
    }

    protected override void OnFrame()
    {
        if (_broken || playerTransform == null) return;
        // One exchange a frame at most: a big jump is caught up over the following frames.
        if (playerTransform.position.Y - 5f > ySpawn - tileLength * numberOfTiles)
        {
            SpawnTile();
            DeleteTile();
        }
    }

    private void SpawnTile()
    {
        var o = transform;
        // Measured from the world origin along the spawner's up, not from the spawner itself.
        var tile = Instantiate(bGPrefabs![randomPrefab]!, o.up * ySpawn, o.rotation);
        tile.SetParent(gameObject, true);
        tile.localScale = TileScale;
        activeTiles.Add(tile);
        ySpawn += tileLength;
    }

    private void DeleteTile()
    {
        if (activeTiles.Count == 0) return;
        Destroy(activeTiles[0]);
        activeTiles.RemoveAt(0);
    }
}
