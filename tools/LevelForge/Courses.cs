using ZorblyTouch.Game;
using static ZorblyTouch.LevelForge.Kit;
using static ZorblyTouch.LevelForge.Template;

namespace ZorblyTouch.LevelForge;

/// <summary>
/// The twenty level courses. Course y runs up from the course's foot; the finish stands at the
/// level's finish height. Rules every course keeps:
/// <list type="bullet">
/// <item>The spawner puts a second copy of the course just above the finish (at the finish height
/// plus 5, for levels 7 and 8 at the finish height itself) once the avatar reaches it, so nothing
/// is drawn low enough in the course to be seen appearing there: above 4.5 (9.5 for levels 7 and 8).</item>
/// <item>The circler and the cloud work in world coordinates about the course's foot, so they
/// start out of sight (above the first view and above the second copy's reach).</item>
/// <item>Nothing stands above the finish line, and nothing reaches onto it.</item>
/// <item>Each side wall has a bar reaching out from it somewhere on the climb (a ledge), whose
/// slide never uncovers the wall: a finger held still against a wall does not get through,
/// whenever the climb begins.</item>
/// <item>No column in between is safe for a finger held still either, whenever it is pressed: each
/// is closed by a piece that closes it in every phase of its motion (the hub of a spinner or a
/// cross, a pulser at its smallest, a bar wider than its slide, a lift, an eye, a door once
/// shut), low enough to be met before the view stops: below the finish less 4, where a still
/// finger holds the avatar then. Pieces that only sweep a column leave it open to some moment
/// of pressing.</item>
/// <item>The margin the course bot finds falls with the level number; the pieces that set it (a
/// pair of ledges, a gate's gap, doors' tips) are tuned with the bot.</item>
/// <item>Stars stay out of the passages: the bot keeps off them, so a star in a gap narrows it.</item>
/// </list>
/// </summary>
public static class Courses
{
    public static Obj Build(int level, Theme theme)
    {
        ObstacleController.TryGetLevelRow(level, out int finish, out _, out _);
        var root = new Obj($"Level{level}_Obstacle", 0f, 0f, "WholePattern").With(
            // Out of the cleanup's reach for the whole level: the course goes with its scene.
            C("BoxCollider2D", ("size", new[] { 12f, 0.5f }), ("isTrigger", true), ("offset", new[] { 0f, finish + 12f })));
        var k = new Kit(theme, root);
        Layouts[level - 1](k);
        return root;
    }

    private static readonly Action<Kit>[] Layouts =
    {
        Level1, Level2, Level3, Level4, Level5, Level6, Level7, Level8, Level9, Level10,
        Level11, Level12, Level13, Level14, Level15, Level16, Level17, Level18, Level19, Level20,
    };

    // 1: three slow pieces and a spinner, stars on the easy line.
    private static void Level1(Kit k)
    {
        k.Bar(-1.6f, 6.5f, 3.4f, Tone.Main, moves: Slide(0.8f, 0.6f));
        k.Stars(2.6f, 6f, 2.6f, 8f, 2);
        k.Pulser(1.35f, 11f, 1.55f, 1.5f, 2.2f, Tone.Alt);
        k.Star(-1.6f, 11f);
        k.Ledge(left: true, 15f, 2.4f, Tone.Alt, 0.6f, 0.4f);
        k.Ledge(left: false, 15f, 2.4f, Tone.Alt, 0.6f, 0.4f);
        k.Star(0f, 15f);
        k.Spinner(0f, 19.5f, 2.6f, 45f);
        k.Star(-2.8f, 19.5f);
        k.Star(2.8f, 19.5f);
        k.Star(0f, 22.6f);
    }

    // 2: the circler at the foot, lifts and a faster slider.
    private static void Level2(Kit k)
    {
        k.Circler();
        k.Bar(1.2f, 6f, 2.8f, Tone.Main, moves: Slide(1.0f, 0.8f, right: false));
        k.Star(-2.4f, 5.5f);
        k.Block(-2.5f, 10f, 1.3f, 1f, Tone.Alt, Lift(0.8f, 0.8f));
        k.Block(2.5f, 10f, 1.3f, 1f, Tone.Alt, Lift(0.8f, 0.8f, up: false));
        k.Star(0f, 10f);
        k.Spinner(-1.35f, 14.5f, 2.4f, -50f);
        k.Spinner(2.2f, 17f, 2.2f, 50f);
        k.Star(1.2f, 13f);
        k.Star(-1.2f, 17.5f);
        k.Bar(0f, 21f, 2.6f, Tone.Hot, moves: Slide(1.2f, 0.5f));
        k.Star(-3.2f, 21f);
        k.Star(3.2f, 21.5f);
        k.Ledge(left: true, 12.3f, 1.5f, Tone.Main, 0.8f);
        k.Ledge(left: false, 19.2f, 1.5f, Tone.Main, 0.8f);
    }

    // 3: twin spinners, a shuttle across the view and a turning cross.
    private static void Level3(Kit k)
    {
        k.Spinner(-2.5f, 6.5f, 2.4f, 60f);
        k.Spinner(2.3f, 6.5f, 2.4f, -60f);
        k.Star(0f, 6.5f);
        k.Shuttle(-3.5f, 11f, 3.5f, 11f, 0.35f, t: 0.2f, size: 0.8f);
        k.Star(-2f, 13.2f);
        k.Cross(0.65f, 16f, 2.6f, 40f);
        k.Stars(-1.8f, 15f, -1.8f, 17f, 2);
        k.Bar(-1f, 20.5f, 3.8f, Tone.Alt, moves: Slide(1.2f, 0.8f));
        k.Bar(2f, 24f, 2.8f, Tone.Alt, moves: Slide(1.2f, 0.6f, right: false));
        k.Star(2.6f, 20.5f);
        k.Star(-2.6f, 24f);
        k.Spinner(0.3f, 27.3f, 3f, -70f);
        k.Star(-3f, 27.5f);
        k.Ledge(left: true, 9f, 1.8f, Tone.Main, 1f);
        k.Ledge(left: false, 13.3f, 1.7f, Tone.Main, 1f);
    }

    // 4: pendulums and pulsing orbs.
    private static void Level4(Kit k)
    {
        k.Pendulum(-1.5f, 10f, 3f, 50f, 1.6f, ball: 1.1f);
        k.Pulser(1.9f, 6f, 1.2f, 2.1f, 1.6f, Tone.Alt);
        k.Star(-3.2f, 7.5f);
        k.Pulser(-2.2f, 13f, 1.1f, 2.1f, 1.5f);
        k.Star(0f, 12f);
        k.Pendulum(2f, 17.5f, 3f, 50f, 1.9f, ball: 0.9f);
        k.Star(-3f, 17f);
        k.Pulser(-0.85f, 19.5f, 1f, 2.1f, 1.3f, Tone.Alt);
        k.Pulser(2.1f, 21f, 1f, 2.1f, 1.3f, Tone.Alt);
        k.Pulser(0.6f, 23.3f, 1.15f, 2f, 1.4f);
        k.Star(-2.4f, 23.3f);
        k.Pendulum(0f, 27.8f, 2.8f, 55f, 2.2f, ball: 0.9f);
        k.Star(3.2f, 26.5f);
        k.Star(-3.2f, 26.5f);
        k.Ledge(left: true, 15.3f, 1.7f, Tone.Alt, 1f);
        k.Ledge(left: false, 9.5f, 1.9f, Tone.Alt, 1f);
    }

    // 5: orbiters round shared pivots, sliders and a patrol.
    private static void Level5(Kit k)
    {
        var p = k.Orbiter(0f, 8f, 1.8f, 45f, 0f);
        k.Orbiter(0f, 8f, 1.8f, 45f, 180f, pivot: Pivot(p, k));
        k.Stars(-3.5f, 7f, -3.5f, 9f, 2);
        k.Bar(-2f, 13f, 3.45f, Tone.Main, moves: Slide(1.4f, 0.8f));
        k.Bar(2f, 15.5f, 3.45f, Tone.Main, moves: Slide(1.4f, 0.8f, right: false));
        k.Star(2.5f, 13f);
        k.Star(-2.5f, 15.5f);
        k.Patrol(2.2f, 0.7f, Tone.Hot, (-3f, 19f), (3f, 19f), (3f, 23f), (-3f, 23f));
        k.Star(0f, 21f);
        var q = k.Orbiter(1.8f, 28f, 1.5f, 55f, 0f);
        k.Orbiter(1.8f, 28f, 1.5f, 55f, 120f, pivot: Pivot(q, k));
        k.Orbiter(1.8f, 28f, 1.5f, 55f, 240f, pivot: Pivot(q, k));
        k.Star(-2.4f, 28f);
        k.Bar(-0.6f, 31.5f, 2.6f, Tone.Alt, moves: Slide(1.6f, 0.8f));
        k.Star(2.6f, 31.5f);
        k.Bar(0.85f, 34.8f, 3f, Tone.Alt, moves: Slide(1.8f, 0.9f, right: false));
        k.Star(-3.4f, 35f);
        k.Ledge(left: false, 11f, 1.6f, Tone.Hot, 1.1f);
        k.Ledge(left: true, 25.5f, 1.6f, Tone.Hot, 1.1f);
    }

    // 6: eyes that watch, sweepers and lifts.
    private static void Level6(Kit k)
    {
        k.Sweeper(0f, 7f, 0.7f, 2.5f);
        k.Star(0f, 9f);
        k.Watcher(-3.2f, 11f, 1.2f, 3.5f);
        k.Watcher(3.2f, 13.5f, 1.2f, 3.5f);
        k.Glancer(0.2f, 16f, 1.2f);
        k.Star(-1.5f, 13.5f);
        k.Block(-2f, 19.5f, 0.9f, 0.9f, Tone.Alt, Lift(1.2f, 1f));
        k.Block(2f, 19.5f, 0.9f, 0.9f, Tone.Alt, Lift(1.2f, 1f, up: false));
        k.Star(0f, 19.5f);
        k.Sweeper(0f, 23.5f, 0.7f, 3f, right: false);
        k.Sweeper(0f, 26.5f, 0.7f, 3f);
        k.Star(3.8f, 25f);
        k.Watcher(-1.4f, 30f, 1.2f, 3.5f);
        k.Watcher(1.8f, 32.5f, 1.2f, 3.5f);
        k.Star(1f, 29.5f);
        k.Bar(0f, 36f, 2.8f, Tone.Main, moves: Slide(2f, 1.5f));
        k.Star(-3.5f, 36f);
        k.Ledge(left: false, 16.8f, 1.4f, Tone.Alt, 1.1f);
        k.Ledge(left: true, 33.8f, 1.4f, Tone.Alt, 1.1f);
    }

    // 7: clockwork: the cloud at the foot, a piston, turning crosses, flails and a pair of orbiters.
    private static void Level7(Kit k)
    {
        k.Cloud(0f, 4.5f, 1.6f);
        k.Bar(-0.1f, 9.9f, 3.5f, Tone.Main, moves: Slide(1f, 0.5f));
        k.Cross(-1.95f, 13.3f, 2.8f, 50f);
        k.Cross(2.3f, 17.5f, 2.8f, -50f);
        k.Star(2.4f, 12.5f);
        k.Star(-2.4f, 18f);
        k.Flail(0f, 22.5f, 2f, 60f, 1f, ball: 0.8f);
        k.Star(0f, 22.5f);
        var p = k.Orbiter(-2.2f, 28f, 1.4f, 50f, 0f);
        k.Orbiter(-2.2f, 28f, 1.4f, 50f, 180f, pivot: Pivot(p, k));
        k.Star(2.4f, 28f);
        k.Cross(1.7f, 32.5f, 3f, 70f);
        k.Star(-2.4f, 32.5f);
        k.Flail(-1.5f, 37f, 1.9f, 70f, 1.1f, balls: 4, ball: 0.75f);
        k.Star(2.8f, 37f);
        k.Bar(1.5f, 41.5f, 2.6f, Tone.Alt, moves: Slide(1.8f, 1.2f));
        k.Star(-2.8f, 41.5f);
        k.Ledge(left: true, 11f, 2.4f, Tone.Hot, 1.2f);
        k.Ledge(left: false, 25.5f, 2.05f, Tone.Hot, 1.2f);
    }

    // 8: the circler, a cloud, closing doors and pulsers.
    private static void Level8(Kit k)
    {
        k.Circler();
        k.Cloud(2.2f, 13f, 1.4f, tone: Tone.Alt);
        k.Star(-2f, 12f);
        k.Door(-5.2f, 18f, 2.4f, -4f, 18f, -2.9f, 18f, 1.6f);
        k.Door(5.2f, 18f, 2.4f, 4f, 18f, 2.9f, 18f, 1.6f);
        k.Star(0f, 18f);
        k.Pulser(-2f, 23f, 0.8f, 2f, 1.2f);
        k.Pulser(1.9f, 25f, 0.8f, 2f, 1.2f);
        k.Star(0f, 24f);
        k.Door(4.8f, 29.5f, 2.2f, 2f, 29.5f, -0.7f, 29.5f, 1.4f, Tone.Hot);
        k.Star(2.6f, 29.5f);
        k.Pulser(-2.6f, 34f, 0.9f, 1.9f, 1.1f, Tone.Alt);
        k.Pulser(0.7f, 35f, 0.9f, 1.9f, 1.1f, Tone.Alt);
        k.Pulser(3.6f, 36f, 0.9f, 1.9f, 1.1f, Tone.Alt);
        k.Bar(0f, 40.5f, 3f, Tone.Main, moves: Slide(2f, 1.6f));
        k.Star(-3.4f, 40.5f);
        k.Ledge(left: true, 38.2f, 1.4f, Tone.Hot, 1.2f);
        k.Ledge(left: false, 21f, 1.4f, Tone.Hot, 1.2f);
    }

    // 9: the forge: faster pendulums, shuttles and spinners.
    private static void Level9(Kit k)
    {
        k.Pendulum(-2f, 10.5f, 3.5f, 50f, 2.2f, ball: 0.9f);
        k.Pendulum(2f, 10.5f, 3.5f, -50f, 2.2f, ball: 0.9f);
        k.Star(0f, 5.5f);
        k.Shuttle(-3.6f, 13f, 3.6f, 13f, 0.5f, size: 1.2f, bar: true, tone: Tone.Alt);
        k.Star(0f, 14.5f);
        k.Spinner(-1.7f, 18f, 3.4f, 90f);
        k.Spinner(2.1f, 20.5f, 3.4f, -90f);
        k.Star(2.6f, 17.5f);
        k.Pendulum(0f, 28f, 3.5f, 60f, 2.5f, ball: 1f);
        k.Star(-3.4f, 25f);
        k.Shuttle(-0.6f, 31.5f, 0.6f, 31.5f, 0.5f, t: 0.5f, size: 1.05f, bar: true, tone: Tone.Alt);
        k.Star(3f, 30f);
        k.Spinner(-1.25f, 37f, 3.6f, 100f);
        k.Spinner(1.35f, 39.8f, 3f, -110f);
        k.Star(1.4f, 36f);
        k.Bar(-1f, 44f, 2.6f, Tone.Main, moves: Slide(2.2f, 1.6f));
        k.Star(3f, 44.5f);
        k.Star(-3f, 47.5f);
        k.Ledge(left: true, 14.2f, 2.65f, Tone.Main, 1.2f);
        k.Ledge(left: false, 12.4f, 2.25f, Tone.Main, 1.2f);
    }

    // 10: the long climb: sweepers of random speed, crosses, eyes and pulsers.
    private static void Level10(Kit k)
    {
        k.Sweeper(0f, 7f, 0.7f, 3f, random: true);
        k.Star(-3.8f, 8f);
        k.Cross(-1.8f, 12f, 2.6f, 70f);
        k.Cross(2.2f, 15f, 2.6f, -70f);
        k.Star(2.4f, 11.5f);
        k.Watcher(-3.2f, 19f, 1.2f, 3.5f);
        k.Watcher(3.2f, 21f, 1.2f, 3.5f);
        k.Pulser(0f, 20f, 0.8f, 1.8f, 1.1f, Tone.Alt);
        k.Star(-1.6f, 22.5f);
        k.Sweeper(0f, 26f, 0.7f, 3f, random: true, right: false);
        k.Sweeper(0f, 29f, 0.7f, 3f, random: true);
        k.Star(3.9f, 27.5f);
        k.Flail(0f, 35f, 2.2f, 80f, 1.1f);
        k.Star(0f, 35f);
        k.Pulser(-2.8f, 40f, 0.9f, 1.8f, 1f);
        k.Pulser(0f, 41.5f, 0.9f, 1.8f, 1f);
        k.Pulser(2.8f, 43f, 0.9f, 1.8f, 1f);
        k.Star(1.4f, 39.5f);
        k.Glancer(-1.2f, 47f, 1f);
        k.Glancer(1.2f, 49.2f, 1f);
        k.Cross(0f, 53f, 2.8f, 90f);
        k.Star(-3.2f, 53f);
        k.Bar(-1.5f, 58f, 2.6f, Tone.Hot, moves: Slide(2.4f, 1.6f));
        k.Bar(1.5f, 60.5f, 2.6f, Tone.Hot, moves: Slide(2.4f, 1.6f, right: false));
        k.Star(3.2f, 58f);
        k.Star(-3.2f, 60.5f);
        k.Ledge(left: true, 31.6f, 1.5f, Tone.Main, 1.3f);
        k.Ledge(left: false, 46f, 1.3f, Tone.Main, 1.3f);
    }

    // 11: patrols, orbiting pairs and doors; a little shorter.
    private static void Level11(Kit k)
    {
        k.Patrol(2.4f, 0.7f, Tone.Hot, (-3f, 6f), (3f, 6f), (3f, 9.5f), (-3f, 9.5f));
        k.Star(0f, 7.8f);
        var p = k.Orbiter(-1.8f, 15f, 1.6f, 60f, 0f);
        k.Orbiter(-1.8f, 15f, 1.6f, 60f, 180f, pivot: Pivot(p, k));
        var q = k.Orbiter(2f, 19f, 1.4f, -60f, 90f, tone: Tone.Main);
        k.Orbiter(2f, 19f, 1.4f, -60f, 270f, tone: Tone.Main, pivot: Pivot(q, k));
        k.Star(2.4f, 14.5f);
        k.Star(-2.2f, 19.5f);
        k.Door(-6.7f, 24f, 4.2f, -5f, 24f, -2.4f, 24f, 1.8f);
        k.Door(6.7f, 26.1f, 4.2f, 5f, 26.1f, 2.45f, 26.1f, 1.8f);
        k.Star(2.6f, 23.6f);
        k.Patrol(2.8f, 0.7f, Tone.Alt, (3f, 31f), (-3f, 31f), (-3f, 35f), (3f, 35f));
        k.Patrol(2.8f, 0.7f, Tone.Alt, (-3f, 35f), (3f, 35f), (3f, 31f), (-3f, 31f));
        k.Star(0f, 33f);
        var r = k.Orbiter(0f, 42f, 2f, 55f, 0f);
        k.Orbiter(0f, 42f, 2f, 55f, 120f, pivot: Pivot(r, k));
        k.Orbiter(0f, 42f, 2f, 55f, 240f, pivot: Pivot(r, k));
        k.Star(0f, 42f);
        k.Door(4.8f, 48f, 2.4f, 2.5f, 48f, 0f, 48f, 1.6f, Tone.Hot);
        k.Star(-2.6f, 48f);
        k.Bar(0f, 54f, 3f, Tone.Main, moves: Slide(2.6f, 1.6f));
        k.Star(3.6f, 54f);
        k.Star(-3.6f, 57f);
        k.Ledge(left: true, 11.8f, 1.5f, Tone.Main, 1.3f);
        k.Ledge(left: false, 22f, 1.5f, Tone.Main, 1.3f);
    }

    // 12: sliding gates that keep moving the gap, spinners and pendulums.
    private static void Level12(Kit k)
    {
        Gate(k, 6f, 2.8f, 2f, 1.2f, Tone.Main);
        k.Star(0f, 6f);
        k.Spinner(-2f, 11f, 2.6f, 110f);
        k.Spinner(2f, 13.5f, 2.6f, -110f);
        k.Star(2.4f, 10.5f);
        Gate(k, 18f, 1.7f, 2.4f, 0.6f, Tone.Alt, centre: -1.2f);
        k.Star(-3.3f, 19.6f);
        k.Pendulum(-1.5f, 26f, 3.4f, 55f, 2.6f);
        k.Pendulum(2f, 29f, 3.4f, -55f, 2.6f);
        k.Star(3.4f, 23f);
        Gate(k, 33f, 2f, 2.6f, 0.6f, Tone.Hot, centre: 1.2f);
        k.Star(3.3f, 34.8f);
        k.Spinner(0f, 38.5f, 3.2f, 130f);
        k.Star(-3.4f, 38.5f);
        k.Star(3.4f, 38.5f);
        Gate(k, 44f, 2.6f, 2.8f, 1.5f, Tone.Main);
        k.Pendulum(0f, 52.5f, 3.6f, 60f, 2.8f, ball: 0.8f);
        k.Star(0f, 44f);
        k.Spinner(-2.2f, 56.5f, 2.4f, 140f);
        k.Spinner(2.2f, 59f, 2.4f, -140f);
        k.Star(2.6f, 56f);
        k.Star(-2.6f, 60f);
    }

    // 13: a pulsing field, orbiters and lifts.
    private static void Level13(Kit k)
    {
        k.Pulser(-2.6f, 6f, 0.8f, 2.5f, 1f);
        k.Pulser(0f, 7.5f, 0.8f, 2.5f, 1f, Tone.Alt);
        k.Pulser(2.6f, 9f, 0.8f, 2.5f, 1f);
        k.Star(1.3f, 11f);
        var p = k.Orbiter(0f, 15f, 2f, 70f, 0f);
        k.Orbiter(0f, 15f, 2f, 70f, 90f, pivot: Pivot(p, k));
        k.Orbiter(0f, 15f, 2f, 70f, 180f, pivot: Pivot(p, k));
        k.Orbiter(0f, 15f, 2f, 70f, 270f, pivot: Pivot(p, k));
        k.Star(0f, 15f);
        k.Block(-2.6f, 21f, 1.3f, 1f, Tone.Hot, Lift(1.8f, 1.2f));
        k.Block(0f, 21f, 1.3f, 1f, Tone.Hot, Lift(1.8f, 1.2f, up: false));
        k.Block(2.6f, 21f, 1.3f, 1f, Tone.Hot, Lift(1.8f, 1.2f));
        k.Star(3.9f, 18.5f);
        k.Pulser(-1.4f, 27f, 0.9f, 2.4f, 0.9f, Tone.Alt);
        k.Pulser(1.5f, 29f, 0.95f, 2.4f, 0.9f, Tone.Alt);
        k.Pulser(-2.2f, 31.5f, 0.9f, 2.4f, 0.9f, Tone.Alt);
        k.Star(3.5f, 31f);
        var q = k.Orbiter(-1.6f, 37f, 1.6f, 80f, 0f, tone: Tone.Main);
        k.Orbiter(-1.6f, 37f, 1.6f, 80f, 180f, tone: Tone.Main, pivot: Pivot(q, k));
        var r = k.Orbiter(2f, 41f, 1.6f, -80f, 90f, tone: Tone.Main);
        k.Orbiter(2f, 41f, 1.6f, -80f, 270f, tone: Tone.Main, pivot: Pivot(r, k));
        k.Star(2.4f, 36.5f);
        k.Block(-2f, 47f, 1f, 1f, Tone.Hot, Lift(2f, 1.3f, up: false));
        k.Block(2f, 47f, 1f, 1f, Tone.Hot, Lift(2f, 1.3f));
        k.Star(0f, 47f);
        k.Pulser(0f, 53f, 1.2f, 2.4f, 0.9f);
        k.Pulser(-3.2f, 55f, 0.8f, 2f, 0.9f, Tone.Alt);
        k.Pulser(3.2f, 57f, 0.8f, 2f, 0.9f, Tone.Alt);
        k.Star(-2f, 58.5f);
        k.Bar(0f, 61f, 2.8f, Tone.Main, moves: Slide(2.6f, 1.6f));
        k.Ledge(left: true, 24.3f, 1.9f, Tone.Main, 1.4f);
        k.Ledge(left: false, 9f, 1.3f, Tone.Main, 1.4f);
    }

    // 14: a cascade of pendulums, watching eyes and shuttles.
    private static void Level14(Kit k)
    {
        k.Pendulum(-2.4f, 10f, 3.5f, 50f, 2.4f);
        k.Pendulum(0.6f, 11f, 3.5f, -50f, 2.4f);
        k.Star(3.4f, 6.5f);
        k.Watcher(1.7f, 12.5f, 1.2f, 3.5f);
        k.Shuttle(-3.6f, 15f, 3.6f, 15f, 0.65f, size: 1f);
        k.Star(0f, 16.5f);
        k.Pendulum(2f, 23f, 3.6f, 55f, 2.7f, ball: 1.1f);
        k.Pendulum(-2f, 25f, 3.6f, -55f, 2.7f, ball: 0.9f);
        k.Star(0.2f, 17.4f);
        k.Watcher(-3.2f, 28f, 1.3f, 3.5f);
        k.Watcher(-1.25f, 20f, 1.8f, 3.5f);
        k.Watcher(3.35f, 30f, 1.2f, 3.5f);
        k.Shuttle(-3.6f, 32f, 3.6f, 34f, 0.6f, t: 0.3f, bar: true, tone: Tone.Alt);
        k.Star(0f, 29f);
        k.Pendulum(0f, 41.5f, 3.8f, 60f, 2.9f, ball: 0.8f);
        k.Star(-3.5f, 38.5f);
        k.Star(3.5f, 38.5f);
        k.Shuttle(3.6f, 45f, -3.6f, 45f, 0.6f, size: 0.8f);
        k.Shuttle(-3.6f, 47.5f, 3.6f, 47.5f, 0.6f, t: 0.5f, size: 0.8f);
        k.Star(0f, 46.2f);
        k.Watcher(0f, 52f, 1.4f, 4f);
        k.Pendulum(-2.4f, 58.5f, 3.2f, 55f, 3f);
        k.Pendulum(2.4f, 60.5f, 3.2f, -55f, 3f);
        k.Star(3.6f, 52f);
        k.Star(-3.6f, 52f);
        k.Ledge(left: true, 17.5f, 2f, Tone.Alt, 1.5f);
        k.Ledge(left: false, 19.6f, 2.1f, Tone.Alt, 1.5f);
    }

    // 15: storm: sweepers of random speed, crosses and a patrol.
    private static void Level15(Kit k)
    {
        k.Sweeper(0f, 6f, 0.7f, 4f, random: true);
        k.Sweeper(0f, 9f, 0.7f, 4f, random: true, right: false);
        k.Star(3.9f, 7.5f);
        k.Cross(-1.55f, 14f, 2.8f, 90f, hub: 1f);
        k.Cross(1.55f, 17f, 2.8f, -90f, hub: 1f);
        k.Star(2.6f, 13.5f);
        k.Patrol(3.2f, 0.7f, Tone.Alt, (-3.2f, 21f), (3.2f, 21f), (0f, 25f));
        k.Star(0f, 22.4f);
        k.Sweeper(0f, 29f, 1.6f, 4f, random: true);
        k.Sweeper(0f, 31.5f, 1.75f, 4f, random: true, right: false);
        k.Sweeper(0f, 34f, 1.6f, 4f, random: true);
        k.Star(-3.9f, 31.5f);
        k.Cross(0f, 40f, 3f, 110f, hub: 1.3f);
        k.Star(3.4f, 40f);
        k.Patrol(3.4f, 0.7f, Tone.Main, (3.2f, 45f), (-3.2f, 45f), (-3.2f, 49f), (3.2f, 49f));
        k.Star(0f, 47f);
        k.Cross(-2.6f, 54f, 2.6f, 120f, hub: 1f);
        k.Cross(2.6f, 57f, 2.6f, -120f, hub: 1f);
        k.Star(2.4f, 53.5f);
        k.Sweeper(0f, 61f, 0.7f, 4.5f, random: true);
        k.Star(-3.9f, 61f);
        k.Ledge(left: true, 32.2f, 1.7f, Tone.Main, 1.5f);
        k.Ledge(left: false, 34.6f, 1.7f, Tone.Main, 1.5f);
    }

    // 16: works: doors, flails, lifts and shuttling bars.
    private static void Level16(Kit k)
    {
        k.Door(-6.4f, 6f, 3.6f, -5f, 6f, -2.55f, 6f, 2f);
        k.Door(6.4f, 6f, 3.6f, 5f, 6f, 2.55f, 6f, 2f);
        k.Star(0f, 8.4f);
        k.Flail(0f, 12.5f, 2f, 80f, 1.2f);
        k.Star(3.6f, 12.5f);
        k.Block(-2.2f, 18f, 1f, 1f, Tone.Hot, Lift(2f, 1.2f));
        k.Block(2.2f, 18f, 1f, 1f, Tone.Hot, Lift(2f, 1.2f, up: false));
        k.Star(0f, 18f);
        k.Shuttle(-3.6f, 23f, 3.6f, 23f, 0.6f, bar: true, tone: Tone.Alt);
        k.Shuttle(3.6f, 26f, -3.6f, 26f, 0.6f, bar: true, tone: Tone.Alt);
        k.Star(-3.6f, 24.5f);
        k.Flail(-1.6f, 32f, 1.8f, 85f, 1.2f, balls: 4);
        k.Flail(2.2f, 36.5f, 1.6f, -85f, 1.2f);
        k.Star(2.6f, 31.5f);
        k.Door(0f, 41f, 2.2f, 0f, 41f, -1.9f, 41f, 1.8f, Tone.Hot);
        k.Door(0f, 43.5f, 2.2f, 0f, 43.5f, 1.9f, 43.5f, 1.8f, Tone.Hot);
        k.Star(0f, 42.25f);
        k.Block(-2.6f, 48f, 1f, 1f, Tone.Hot, Lift(2.2f, 1.3f, up: false));
        k.Block(0f, 48f, 1f, 1f, Tone.Hot, Lift(2.2f, 1.3f));
        k.Block(2.6f, 48f, 1f, 1f, Tone.Hot, Lift(2.2f, 1.3f, up: false));
        k.Star(1.3f, 48f);
        k.Flail(0f, 55f, 2.2f, 90f, 1.3f, balls: 4);
        k.Star(0f, 55f);
        k.Shuttle(-3.6f, 60f, 3.6f, 60f, 0.7f, bar: true);
        k.Star(3.6f, 61.5f);
        k.Ledge(left: true, 28.5f, 1.5f, Tone.Main, 1.5f);
        k.Ledge(left: false, 51.2f, 1.5f, Tone.Main, 1.5f);
    }

    // 17: night blossom: the circler and a cloud, nested orbits and pulsers.
    private static void Level17(Kit k)
    {
        k.Circler(tone: Tone.Hot);
        k.Cloud(-2f, 8f, 1.5f, tone: Tone.Alt);
        k.Star(2.4f, 7f);
        var p = k.Orbiter(1.6f, 13f, 1.7f, 75f, 0f);
        k.Orbiter(1.6f, 13f, 1.7f, 75f, 120f, pivot: Pivot(p, k));
        k.Orbiter(1.6f, 13f, 1.7f, 75f, 240f, pivot: Pivot(p, k));
        k.Star(-2.8f, 13f);
        k.Pulser(-2.2f, 19f, 0.9f, 2.3f, 0.9f);
        k.Pulser(1.2f, 20.5f, 0.9f, 2.3f, 0.9f);
        k.Star(3.6f, 19f);
        var q = k.Orbiter(-1.2f, 27f, 2.1f, -80f, 0f, tone: Tone.Main);
        k.Orbiter(-1.2f, 27f, 2.1f, -80f, 180f, tone: Tone.Main, pivot: Pivot(q, k));
        k.Orbiter(-1.2f, 27f, 1f, 90f, 90f, d: 0.5f, tone: Tone.Hot, pivot: Pivot(q, k));
        k.Star(3.2f, 27f);
        k.Pulser(2f, 33f, 0.9f, 2.4f, 0.8f, Tone.Alt);
        k.Pulser(-1.45f, 35f, 0.9f, 2.4f, 0.8f, Tone.Alt);
        k.Star(0.2f, 37f);
        var r = k.Orbiter(1.4f, 41.5f, 2f, 85f, 45f);
        k.Orbiter(1.4f, 41.5f, 2f, 85f, 225f, pivot: Pivot(r, k));
        k.Orbiter(1.4f, 41.5f, 1f, -95f, 135f, d: 0.5f, tone: Tone.Hot, pivot: Pivot(r, k));
        k.Star(-3f, 41.5f);
        k.Pulser(-2.6f, 48f, 0.9f, 2.4f, 0.8f);
        k.Pulser(0f, 49.5f, 1.1f, 2f, 0.8f);
        k.Pulser(2.6f, 51f, 0.9f, 2.2f, 0.8f);
        k.Star(-1.3f, 51.5f);
        var s = k.Orbiter(0f, 57f, 2.2f, 90f, 0f, tone: Tone.Main);
        k.Orbiter(0f, 57f, 2.2f, 90f, 90f, tone: Tone.Main, pivot: Pivot(s, k));
        k.Orbiter(0f, 57f, 2.2f, 90f, 180f, tone: Tone.Main, pivot: Pivot(s, k));
        k.Orbiter(0f, 57f, 2.2f, 90f, 270f, tone: Tone.Main, pivot: Pivot(s, k));
        k.Star(0f, 57f);
        k.Ledge(left: true, 23.2f, 1.5f, Tone.Alt, 1.6f);
        k.Ledge(left: false, 51f, 1.6f, Tone.Alt, 1.6f);
    }

    // 18: solar flare: fast spinners, pendulums and sweepers.
    private static void Level18(Kit k)
    {
        k.Spinner(-2.2f, 6.5f, 2.6f, 150f);
        k.Spinner(2.2f, 6.5f, 2.6f, -150f);
        k.Star(0f, 8.5f);
        k.Sweeper(0f, 11.5f, 0.7f, 4.5f);
        k.Pendulum(-1.5f, 19f, 3.6f, 60f, 3f);
        k.Pendulum(2f, 21.5f, 3.6f, -60f, 3f);
        k.Star(3.5f, 15.5f);
        k.Sweeper(0f, 25f, 0.7f, 5f, right: false);
        k.Star(-3.9f, 25f);
        k.Cross(0f, 30f, 3.8f, 160f, hub: 1.3f);
        k.Spinner(-1.25f, 33.4f, 2f, -170f);
        k.Spinner(1.25f, 33.4f, 2f, 170f);
        k.Star(0f, 33f);
        k.Pendulum(0f, 41.5f, 4f, 65f, 3.2f, ball: 0.8f);
        k.Star(-3.6f, 38f);
        k.Sweeper(0f, 44.5f, 0.7f, 5f, random: true);
        k.Sweeper(0f, 47f, 0.7f, 5f, random: true, right: false);
        k.Star(3.9f, 45.8f);
        k.Spinner(-2f, 52f, 2.8f, 170f);
        k.Spinner(2f, 54.5f, 2.8f, -170f);
        k.Star(2.6f, 51.5f);
        k.Pendulum(-1f, 62f, 3.4f, 60f, 3.3f);
        k.Star(3.4f, 59f);
        k.Ledge(left: true, 30.6f, 2.3f, Tone.Alt, 1.7f);
        k.Ledge(left: false, 27.4f, 2.3f, Tone.Alt, 1.7f);
    }

    // 19: the gauntlet: everything, faster.
    private static void Level19(Kit k)
    {
        k.Circler(tone: Tone.Hot);
        k.Sweeper(0f, 6f, 0.7f, 5f, random: true);
        k.Star(3.9f, 7.5f);
        k.Cross(-2f, 11f, 2.8f, 130f);
        k.Cross(2f, 14f, 2.8f, -130f);
        k.Star(2.4f, 10.5f);
        var p = k.Orbiter(0f, 19.5f, 2f, 90f, 0f);
        k.Orbiter(0f, 19.5f, 2f, 90f, 120f, pivot: Pivot(p, k));
        k.Orbiter(0f, 19.5f, 2f, 90f, 240f, pivot: Pivot(p, k));
        k.Star(0f, 19.5f);
        k.Pendulum(-2f, 28f, 3.6f, 60f, 3.2f);
        k.Pendulum(2f, 30f, 3.6f, -60f, 3.2f);
        k.Star(-3.6f, 24f);
        k.Shuttle(-3.6f, 33f, 3.6f, 33f, 0.8f, bar: true, tone: Tone.Alt);
        k.Pulser(-2.4f, 37f, 0.9f, 2.4f, 0.7f);
        k.Pulser(2.4f, 38.5f, 0.9f, 2.4f, 0.7f);
        k.Star(0f, 37.8f);
        k.Flail(0f, 44f, 2.2f, 90f, 1.5f, balls: 4);
        k.Star(3.8f, 44f);
        k.Patrol(4f, 0.7f, Tone.Alt, (-3.2f, 49f), (3.2f, 49f), (3.2f, 52.5f), (-3.2f, 52.5f));
        k.Watcher(0f, 50.75f, 1.1f, 3.5f);
        k.Star(-3.8f, 50.75f);
        k.Door(-6.5f, 57f, 3.8f, -5f, 57f, -2.58f, 57f, 2.4f, Tone.Hot);
        k.Door(6.5f, 57f, 3.8f, 5f, 57f, 2.58f, 57f, 2.4f, Tone.Hot);
        k.Spinner(0f, 60.5f, 2.4f, 180f);
        k.Star(-3.4f, 59.2f);
        k.Ledge(left: false, 16.4f, 1.4f, Tone.Alt, 1.8f);
        k.Ledge(left: true, 22.9f, 1.3f, Tone.Alt, 1.8f);
    }

    // 20: the core: combined behaviours, fast.
    private static void Level20(Kit k)
    {
        k.Circler(tone: Tone.Hot);
        k.Cloud(2f, 7f, 1.5f, tone: Tone.Alt);
        k.Star(-2.6f, 6.5f);
        var p = k.Orbiter(-1.4f, 13f, 1.8f, 100f, 0f);
        k.Orbiter(-1.4f, 13f, 1.8f, 100f, 180f, pivot: Pivot(p, k));
        k.Orbiter(-1.4f, 13f, 0.9f, -110f, 90f, d: 0.5f, tone: Tone.Hot, pivot: Pivot(p, k));
        k.Star(2.8f, 13f);
        k.Sweeper(0f, 18f, 0.7f, 5f, random: true);
        k.Pendulum(2f, 25f, 3.6f, 60f, 3.3f);
        k.Pendulum(-2f, 27f, 3.6f, -60f, 3.3f);
        k.Star(0f, 21.5f);
        k.Cross(0f, 31f, 2.8f, 140f, hub: 1.5f);
        k.Pulser(-3.3f, 31f, 0.8f, 2f, 0.7f, Tone.Alt);
        k.Pulser(3.3f, 31f, 0.8f, 2f, 0.7f, Tone.Alt);
        k.Star(-2.2f, 34f);
        k.Shuttle(-3.6f, 36.5f, 3.6f, 38.5f, 0.8f, bar: true, tone: Tone.Alt);
        k.Watcher(-1.82f, 41.5f, 1.3f, 3.5f);
        k.Watcher(1.82f, 41.5f, 1.3f, 3.5f);
        k.Flail(0f, 46f, 2f, 90f, 1.6f, balls: 4);
        k.Star(0f, 41.5f);
        k.Patrol(4.2f, 0.7f, Tone.Hot, (-3.2f, 51f), (3.2f, 51f), (0f, 54.5f));
        k.Sweeper(0f, 56.5f, 0.7f, 5f, random: true, right: false);
        k.Star(3.8f, 53.5f);
        var q = k.Orbiter(1.6f, 60.5f, 1.7f, 110f, 0f, tone: Tone.Main);
        k.Orbiter(1.6f, 60.5f, 1.7f, 110f, 120f, tone: Tone.Main, pivot: Pivot(q, k));
        k.Orbiter(1.6f, 60.5f, 1.7f, 110f, 240f, tone: Tone.Main, pivot: Pivot(q, k));
        k.Star(-2.6f, 60.5f);
        k.Ledge(left: false, 10.2f, 1.4f, Tone.Main, 1.8f);
        k.Ledge(left: true, 34.3f, 1.3f, Tone.Main, 1.8f);
    }

    /// <summary>Two bars from the edges whose gap, centred at <paramref name="centre"/>, slides to and fro.</summary>
    private static void Gate(Kit k, float y, float gap, float speed, float range, Tone tone, float centre = 0f)
    {
        const float edge = 4.5f + 0.4f;
        float left = centre - gap / 2f, right = centre + gap / 2f;
        float wl = left + edge + range, wr = edge + range - right;
        k.Bar(left - wl / 2f, y, wl, tone, moves: Slide(speed, range));
        k.Bar(right + wr / 2f, y, wr, tone, moves: Slide(speed, range));
    }

    // The pivot an orbiter circles, for the next orbiter to share.
    private static Obj Pivot(Obj orbiter, Kit k) => k.PivotOf(orbiter);
}
