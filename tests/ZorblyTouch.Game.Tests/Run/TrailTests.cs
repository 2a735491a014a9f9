/*
 * Checks how the stored "euipTail" index picks the avatar's trail. An index inside the collection
 * puts a copy of that trail under the avatar and disables the avatar's own renderer; one outside
 * leaves the own renderer on and logs a message. The index is stored before the scene loads, and
 * the results are read after one frame.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

public class TrailTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(11)]
    public void The_equipped_trail_follows_the_avatar_in_place_of_its_own(int index)
    {
        using var h = RunRig.Start(prepare: p => p.SetInt("euipTail", index));
        h.Frames(1);
        var player = h.Player();
        Assert.Equal(index, player.tailindex);
        Assert.False(player.GetComponent<TrailRenderer>()!.enabled);
        // The avatar's own renderer sits on the avatar itself, so searching the children finds
        // only copies.
        var copies = player.transform.children.Where(c => c.GetComponent<TrailRenderer>() != null).ToList();
        var copy = Assert.Single(copies);
        Assert.Equal(player.AllTrails!.GetChild(index).name, copy.name);
        Assert.Equal(player.transform.position, copy.position);
        Assert.Contains("settrails", h.Log.Lines);
        h.Down(270f, 300f);
        h.Frames(10);
        // Compared again after ten frames with the finger down, so the copy has to keep up with
        // the avatar, not just start there.
        Assert.Equal(player.transform.position, copy.position);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_stored_index_outside_the_collection_keeps_the_avatar_s_own_trail(int index)
    {
        using var h = RunRig.Start(prepare: p => p.SetInt("euipTail", index));
        h.Frames(1);
        var player = h.Player();
        Assert.True(player.GetComponent<TrailRenderer>()!.enabled);
        Assert.DoesNotContain(player.transform.children, c => c.GetComponent<TrailRenderer>() != null);
        Assert.Contains(h.Log.Lines, l => l.Contains("not in the trail collection"));
    }

    [Fact]
    public void The_collection_holds_12_distinct_trails_and_the_finish_burst_loads()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        var all = h.Engine.Resources.Load<GameObject>("Prefab/TrailsPanelPrefab/AllTrail")!;
        Assert.Equal(12, all.childCount);
        // Tuples compare by value, so two trails sharing both colours and the start width would
        // count as one look.
        var looks = all.children.Select(c => c.GetComponent<TrailRenderer>()!).Select(t => (t.startColor, t.endColor, t.startWidth)).ToList();
        Assert.Equal(12, looks.Distinct().Count());
        Assert.NotNull(h.Player().finishPartical?.GetComponent<ParticleBurst>());
    }
}
