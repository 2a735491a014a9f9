/*
 * Checks the placement arithmetic of game objects: moving, turning, nesting and changing parents,
 * and finding objects in a scene. Most tests build objects directly, without an engine, set local
 * values and compare the world values derived from them. The last one uses the fixture, because
 * lookups go through the engine.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

public class TransformTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, since turning through sines and cosines leaves small rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f)]
    [InlineData(90f, 1f, 0f, 0f, 1f)]    // positive turns +x toward +y
    [InlineData(180f, 0f, 1f, 0f, -1f)]
    [InlineData(-90f, 2f, 0f, 0f, -2f)]
    public void Translate_moves_along_own_axes(float rotation, float dx, float dy, float ex, float ey)
    {
        var o = new GameObject { localRotation = rotation };
        o.Translate(new Vector3(dx, dy, 0));
        Near(new Vector3(ex, ey, 0), o.position);
    }

    [Fact]
    public void Children_follow_parent_position_rotation_and_scale()
    {
        var p = new GameObject { localPosition = new Vector3(1, 2, 0), localRotation = 90, localScale = new Vector3(2, 2, 1) };
        var c = new GameObject();
        c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        // The parent's scale applies first, then its turn, then its position: (1, 0) becomes (2,
        // 0), then (0, 2), then (1, 4).
        Near(new Vector3(1, 4, 0), c.position);
        Assert.Equal(90f, c.rotation, 3);
        // The direction vectors turn with the parent but keep length 1 despite its scale of 2.
        Near(new Vector3(0, 1, 0), c.right);
        Near(new Vector3(-1, 0, 0), c.up);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_when_asked()
    {
        var p = new GameObject { localPosition = new Vector3(5, 5, 0), localRotation = 45, localScale = new Vector3(2, 2, 2) };
        var c = new GameObject { localPosition = new Vector3(1, 1, 0), localRotation = 10 };
        c.SetParent(p, true);
        Near(new Vector3(1, 1, 0), c.position);
        Assert.Equal(10f, c.rotation, 3);
        // The parent has scale 2, so the child's local scale has to shrink to one half for its
        // world scale to remain 1.
        Near(Vector3.One, c.lossyScale);
        var d = new GameObject { localPosition = new Vector3(1, 1, 0) };
        // With false the local values stay as they are, so the object's place in the world changes
        // with its new parent.
        d.SetParent(p, false);
        Near(new Vector3(1, 1, 0), d.localPosition);
    }

    /// <summary>
    /// The first number is the sign of the z axis. The start point (1, 0) turned by 90 degrees
    /// lands on (0, 1), or on (0, -1) about the reversed axis.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f, 0f, 1f, 90f)]
    [InlineData(-1f, 90f, 0f, -1f, -90f)]   // about -z the turn runs the other way
    [InlineData(1f, 180f, -1f, 0f, 180f)]
    public void RotateAround_turns_position_and_orientation(float axis, float angle, float ex, float ey, float erot)
    {
        var o = new GameObject { localPosition = new Vector3(1, 0, 0) };
        var child = new GameObject();
        child.SetParent(o, false);
        child.localPosition = new Vector3(1, 0, 0);
        o.RotateAround(Vector3.Zero, axis, angle);
        Near(new Vector3(ex, ey, 0), o.position);
        // Wraps the difference so that equal directions match even when written differently, such
        // as 180 and -180.
        Assert.True(MathF.Abs(Mathf.WrapAngle(o.rotation - erot)) < 1e-3f, $"rotation {o.rotation}");
        // The child starts at (2, 0) and rides along, so it stays on the same ray at twice the
        // distance.
        Near(new Vector3(ex * 2, ey * 2, 0), child.position);
    }

    [Fact]
    public void Lookups_find_active_objects_in_hierarchy_order()
    {
        GameObject? second = null;
        var f = new EngineFixture(s =>
        {
            var a = s.CreateObject("A");
            a.SetActive(false);
            // This twin is not switched off itself, but its parent is. Lookups have to judge the
            // whole chain and pass on to the twin under B.
            s.CreateObject("Twin", a).tag = "T";
            var b = s.CreateObject("B");
            second = s.CreateObject("Twin", b);
            second.tag = "T";
            second.AddComponent<Probe>();
        });
        Assert.Same(second, f.Engine.Find("Twin"));
        Assert.Same(second, f.Engine.FindWithTag("T"));
        Assert.Same(second, f.Engine.FindObjectOfType<Probe>()!.gameObject);
        Assert.Null(f.Engine.Find("Nobody"));
    }
}
