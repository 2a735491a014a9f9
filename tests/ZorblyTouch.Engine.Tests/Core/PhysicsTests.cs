/*
 * Checks how the engine detects contacts between 2D colliders and reports them to both objects,
 * and how a pointer press reaches a collider. Make builds the shared scene, a small circle well
 * below a wall centred at (0, 5), and runs one frame so that both take part before a test acts. A
 * test then moves the circle by assigning its position and runs frames, since contacts are looked
 * for while frames run. The Probe components collect what is reported, so their lists add up over
 * a whole test unless it clears them.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

public class PhysicsTests
{
    private sealed class World
    {
        public EngineFixture F = null!;
        public GameObject Mover = null!, Wall = null!;
        public Probe MoverProbe = null!, WallProbe = null!;
    }

    /// <summary>
    /// The wall spans x -2 to 2 and y 4.9 to 5.1 by default, and the mover has radius 0.25. A mover
    /// placed at y 4.9 therefore overlaps it, while one at y 0 is far away.
    /// </summary>
    private static World Make(bool body = true, Vector2? wallSize = null, float wallRotation = 0)
    {
        // The world exists before the fixture because the callback fills it in while the fixture
        // is being built; F itself is not set until that callback has returned.
        var w = new World();
        w.F = new EngineFixture(s =>
        {
            w.Mover = s.CreateObject("Mover");
            w.Mover.AddComponent<CircleCollider2D>().radius = 0.25f;
            if (body) w.Mover.AddComponent<Rigidbody2D>();
            w.MoverProbe = w.Mover.AddComponent<Probe>();
            w.Wall = s.CreateObject("Wall");
            w.Wall.localPosition = new Vector3(0, 5, 0);
            w.Wall.localRotation = wallRotation;
            w.Wall.AddComponent<BoxCollider2D>().size = wallSize ?? new Vector2(4, 0.2f);
            w.WallProbe = w.Wall.AddComponent<Probe>();
        });
        w.F.Frames(1);
        return w;
    }

    [Fact]
    public void A_contact_is_reported_once_to_both_sides_when_overlap_starts()
    {
        var w = Make();
        w.Mover.position = new Vector3(0, 4.9f, 0);
        // Five frames of unbroken overlap must still leave one entry per side: a contact marks the
        // start of an overlap, not its duration.
        w.F.Frames(5);
        Assert.Single(w.MoverProbe.contacts);
        Assert.Same(w.Wall, w.MoverProbe.contacts[0].gameObject);
        Assert.Single(w.WallProbe.contacts);
        // Leaving and coming back is a new contact.
        w.Mover.position = new Vector3(0, 0, 0);
        w.F.Frames(2);
        w.Mover.position = new Vector3(0, 4.9f, 0);
        w.F.Frames(2);
        Assert.Equal(2, w.MoverProbe.contacts.Count);
    }

    [Fact]
    public void A_newcomer_reusing_a_freed_collider_slot_still_reports_its_contact()
    {
        var w = Make();
        w.Mover.position = new Vector3(0, 4.9f, 0);
        w.F.Frames(2);
        Assert.Single(w.MoverProbe.contacts);
        // The wall goes and a new one takes its place before the next fixed step.
        Component.Destroy(w.Wall);
        // The step of 0.01 is shorter than a normal frame, and EndFrame is called by hand to
        // complete it, so the removal and the new wall fall between two fixed steps.
        w.F.Engine.Step(0.01f, default);
        w.F.Engine.EndFrame();
        var fresh = w.F.Scene.CreateObject("Fresh");
        fresh.localPosition = new Vector3(0, 5, 0);
        fresh.AddComponent<BoxCollider2D>().size = new Vector2(4, 0.2f);
        w.F.Frames(2);
        // The new wall has the old one's place and size and the mover has not moved. If touching
        // pairs were remembered by slot alone, this would pass for the old contact and the count
        // would stay at 1.
        Assert.Equal(2, w.MoverProbe.contacts.Count);
        Assert.Same(fresh, w.MoverProbe.contacts[1].gameObject);
    }

    [Theory]
    [InlineData(false)]  // put to sleep once it takes part in steps
    [InlineData(true)]   // asleep from its creation
    public void A_sleeping_collider_meets_nothing_and_on_waking_meets_what_it_overlaps(bool asleepFromCreation)
    {
        var w = Make();
        var wall = w.Wall.GetComponent<BoxCollider2D>()!;
        if (asleepFromCreation)
        {
            Component.Destroy(wall);
            w.F.Frames(1);
            // Inside the batch the size and the sleeping flag are set before the collider starts
            // to take part, so it is never awake in this case.
            using (w.F.Engine.BatchCreation())
            {
                wall = w.Wall.AddComponent<BoxCollider2D>();
                wall.size = new Vector2(4, 0.2f);
                wall.sleeping = true;
            }
        }
        else wall.sleeping = true;
        w.Mover.position = new Vector3(0, 4.9f, 0);
        w.F.Frames(3);
        Assert.Empty(w.MoverProbe.contacts);
        // The point (1.5, 5) lies inside the wall but outside the mover's circle around x 0, so
        // the wall is the one collider that could answer. Sleeping hides it from queries as well
        // as from contacts.
        Assert.Null(w.F.Engine.Physics.OverlapPoint(new Vector2(1.5f, 5f)));

        // Nothing moves here: waking alone has to turn the existing overlap into a contact.
        wall.sleeping = false;
        w.F.Frames(2);
        Assert.Single(w.MoverProbe.contacts);
        Assert.Single(w.WallProbe.contacts);
        Assert.Same(wall, w.F.Engine.Physics.OverlapPoint(new Vector2(1.5f, 5f)));

        // Asleep while touching, then awake again: the overlap counts as a new contact.
        wall.sleeping = true;
        // A frame must run between the two switches so that the steps see the collider asleep and
        // forget the pair.
        w.F.Frames(1);
        wall.sleeping = false;
        w.F.Frames(1);
        Assert.Equal(2, w.MoverProbe.contacts.Count);
    }

    [Fact]
    public void Pairs_without_a_rigid_body_never_touch()
    {
        var w = Make(body: false);
        // The mover sits at the very centre of the wall, so a missing contact can only come from
        // the missing rigid body.
        w.Mover.position = new Vector3(0, 5, 0);
        w.F.Frames(3);
        Assert.Empty(w.MoverProbe.contacts);
    }

    [Fact]
    public void A_quick_move_through_a_thin_wall_is_caught()
    {
        // The wall now spans y 4.975 to 5.025. The circle is clear of it at both y 0 and y 10, so
        // the contact has to come from testing the path between them.
        var w = Make(wallSize: new Vector2(4, 0.05f));
        w.F.Frames(1);
        w.Mover.position = new Vector3(0, 10, 0); // jumps from below to above in one step
        w.F.Frames(2);
        Assert.Single(w.MoverProbe.contacts);
    }

    /// <summary>
    /// Unturned, the wall ends at x 2: a circle at 1.9 touches, and one at 2.3 reaches back to 2.05
    /// and misses. Turned by 90 degrees it spans x -0.1 to 0.1 and y 3 to 7, so (0, 6.9) touches
    /// and (1.9, 5) misses.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.9f, 5f, true)]
    [InlineData(0f, 2.3f, 5f, false)]
    [InlineData(90f, 0f, 6.9f, true)]   // the box turns with its object
    [InlineData(90f, 1.9f, 5f, false)]
    public void Rotated_boxes_test_against_their_turned_shape(float rotation, float x, float y, bool touches)
    {
        var w = Make(wallRotation: rotation);
        w.F.Frames(1);
        // Teleporting across space would sweep: arrive in two steps from a nearby free spot.
        w.Mover.position = new Vector3(x + 3, y, 0);
        w.F.Frames(1);
        // Drops whatever the first leg may have reported, so the count below belongs to the last
        // move of three units.
        w.MoverProbe.contacts.Clear();
        w.Mover.position = new Vector3(x, y, 0);
        w.F.Frames(2);
        Assert.Equal(touches, w.MoverProbe.contacts.Count == 1);
    }

    [Fact]
    public void Switched_off_colliders_do_not_report()
    {
        var w = Make();
        w.Wall.GetComponent<BoxCollider2D>()!.enabled = false;
        w.Mover.position = new Vector3(0, 4.9f, 0);
        w.F.Frames(3);
        Assert.Empty(w.MoverProbe.contacts);
    }

    [Fact]
    public void A_press_over_a_collider_taps_its_object()
    {
        var journal = new List<string>();
        var f = new EngineFixture(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            var area = s.CreateObject("Area");
            area.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
            var p = area.AddComponent<Probe>(); p.label = "Area"; p.journal = journal;
        });
        f.Frames(1);
        // Removes what the probe noted during start-up.
        journal.Clear();
        // This is the middle of the 540 by 960 screen, where the camera sees the area; (20, 20)
        // further down is near a corner and misses it.
        f.Input = new InputSnapshot { pointer = new Vector2(270, 480), pressed = true };
        f.Frames(2); // held: tapped only on the press
        f.Input = default;
        f.Frames(1);
        Assert.Equal(1, journal.Count(j => j == "Area:tapped"));
        f.Input = new InputSnapshot { pointer = new Vector2(20, 20), pressed = true };
        f.Frames(1);
        Assert.Equal(1, journal.Count(j => j == "Area:tapped"));
    }
}
