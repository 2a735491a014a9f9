/*
 * Checks that obstacle behaviours without the target, path, markers or player they need hold still
 * instead of moving wrongly. The table test adds one behaviour to a bare obstacle, runs the stage,
 * then compares position, rotation and log. The other test takes away a CrossRotation's target in
 * mid-orbit, so a loss while running is covered as well as a part missing from the start.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Obstacles;

public class MisconfiguredObstacleTests
{
    // A behaviour missing what it needs: the obstacle stays where the template put it and the log
    // says so once, however many frames run.
    public static TheoryData<string, Action<GameObject>, string> Cases => new()
    {
        { "LerpMovement without markers", o => o.AddComponent<LerpMovement>(), "needs both markers" },
        { "CrossRotation without target", o => o.AddComponent<CrossRotation>(), "has no target" },
        { "CloudMovement without target", o => o.AddComponent<CloudMovement>(), "has no target" },
        { "pathFolowers without container", o => o.AddComponent<pathFolowers>().MovementSpeed = 3f, "has no PathContainer" },
        { "pathFollower without path", o => o.AddComponent<pathFollower>(), "has no path parent" },
        { "LookAtEnemy without an avatar", o => o.AddComponent<LookAtEnemy>().radius = 3f, "finds no object tagged Player" },
        { "EyesMovement without an avatar", o => o.AddComponent<EyesMovement>(), "finds no object tagged Player" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_behaviour_missing_its_parts_holds_still_and_says_so_once(string why, Action<GameObject> add, string said)
    {
        GameObject o = null!;
        using var s = new Stage(sc =>
        {
            o = Stage.Make(sc, "Obstacle", new Vector3(1f, 2f, 0f));
            // Position and rotation both differ from zero, so a behaviour that reset the obstacle
            // would be noticed.
            o.rotation = 20f;
            add(o);
        });
        s.Frames(30);
        Near.Equal(new Vector3(1f, 2f, 0f), o.position);
        Near.Angle(20f, o.rotation);
        Assert.True(s.Log.Lines.Count(l => l.Contains(said)) == 1, $"{why}: {string.Join(" | ", s.Log.Lines)}");
    }

    [Fact]
    public void A_destroyed_orbit_centre_stops_the_orbit_instead_of_jumping()
    {
        GameObject o = null!, pivot = null!;
        using var s = new Stage(sc =>
        {
            var root = Stage.Make(sc, "Pattern", new Vector3(0f, 100f, 0f));
            pivot = Stage.Make(sc, "Pivot", new Vector3(0f, 100f, 0f), root);
            o = Stage.Make(sc, "Satellite", new Vector3(2f, 100f, 0f), root);
            Stage.Make(sc, "Glint", new Vector3(2f, 100f, 0f), o);
            Stage.Make(sc, "Beacon", new Vector3(2f, 100f, 0f), o);
            o.AddComponent<CrossRotation>().target = pivot;
        });
        s.Frames(10);
        Component.Destroy(pivot);
        // One frame passes before the position is noted, so only movement after the loss counts.
        s.Frames(1);
        var at = o.position;
        s.Frames(10);
        Near.Equal(at, o.position);
        // An orbit of radius 2 about y = 100 stays between 98 and 102; the range adds one unit of
        // slack and rules out a jump to the world origin.
        Assert.InRange(o.position.Y, 97f, 103f);
    }
}
