/*
 * Checks what follows when the avatar touches an obstacle, a star or the finish line, then plays a
 * run through the real course. A test starts a scene with RunRig.Start, whose prepare callback
 * fills the stored settings, and puts an object on the avatar with Drop or by moving the finish
 * there. The contact registers in the next frame, and its results are read from the player, the
 * prefs, the sounds and the scene name. Delays are counted in frames of 1/40 s from the contact
 * frame, so changing one Frames call shifts the later boundary checks of that test.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

public class ContactTests
{
    /// <summary>
    /// Reads the position at the moment of the call, since the avatar moves with the finger and a
    /// stored position could miss it.
    /// </summary>
    private static Vector3 AvatarAt(GameHarness h) => h.Player().transform.position;

    [Theory]
    [InlineData("ON", 1)]
    [InlineData("OFF", 0)]
    [InlineData(null, 0)]
    public void An_obstacle_in_endless_mode_saves_glows_and_goes_home_1_s_later(string? vibrate, int vibrations)
    {
        using var h = RunRig.Start(prepare: p =>
        {
            // A null case leaves the key unset, which must count as vibration off.
            if (vibrate != null) p.SetString("vibrate", vibrate);
            p.SetInt("bestScore", 3);
            // Starts as "true" so that the "false" read below can only have been written by the
            // contact.
            p.SetString("quitFlag", "true");
        });
        h.Frames(1);
        // The counter rewrites the text only when the height beats its greatest distance, so a
        // huge value here protects the 41 set below.
        DistanceToCheckpoint.instance!.tempDistance = 1e6f;
        h.ScoreText().text = "41";
        h.Drop("Rock", "Obstacle", AvatarAt(h));
        h.Frames(1);
        var player = h.Player();
        Assert.True(player.isColideWithObstacle);
        Assert.False(player.isTouch);
        Assert.False(player.GetComponent<TrailRenderer>()!.enabled);
        Assert.True(h.GlowAnimator().enabled);
        Assert.Equal(1, h.Sounds().Count("AUDIO/DEAD"));
        Assert.Equal(vibrations, h.Engine.Device.Vibrations);
        // The default of -1 tells a missing key from a saved score. The best rises from 3 because
        // 41 beats it.
        Assert.Equal(41, h.Prefs.GetInt("currentScore", -1));
        Assert.Equal(41, h.Prefs.GetInt("bestScore", -1));
        Assert.Equal("false", h.Prefs.GetString("quitFlag", ""));
        // The contact frame has already run, so 39 more stop one short of the 40 frames that make
        // 1 s.
        h.Frames(39);
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
        h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    [Fact]
    public void An_obstacle_that_touches_again_plays_saves_and_schedules_again()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        var rock = h.Drop("Rock", "Obstacle", AvatarAt(h));
        // The contact falls in the first of these two frames. The rock must then leave the avatar
        // for a while, or its return would not be a new contact.
        h.Frames(2);
        rock.position += new Vector3(5f, 0f, 0f);
        h.Frames(2);
        rock.position = AvatarAt(h);
        h.Frames(2);
        Assert.Equal(2, h.Sounds().Count("AUDIO/DEAD"));
        // Since the contact frame 1 + 2 + 2 = 5 frames have passed, and 5 + 34 = 39. The second
        // contact must not put off the return scheduled by the first.
        h.Frames(34); // 39 frames after the first contact
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
        h.Frames(1); // the first return, 1 s after the first contact
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    [Fact]
    public void A_lift_followed_by_an_obstacle_still_runs_the_obstacle_steps()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        // The lift plays the sound once and leaves 0.4 s before the return home, so the scene is
        // still running when the rock drops and the second sound is the obstacle's.
        h.Tap(270f, 860f);
        h.Drop("Rock", "Obstacle", AvatarAt(h));
        h.Frames(1);
        Assert.True(h.Player().isColideWithObstacle);
        Assert.Equal(2, h.Sounds().Count("AUDIO/DEAD"));
    }

    [Fact]
    public void An_obstacle_in_a_level_switches_the_collider_off_and_keeps_the_finger_in_control()
    {
        // Vibration is ON so that the count of zero below comes from the level mode and not from
        // the setting.
        using var h = RunRig.Start(GameSetup.LevelScene, p => p.SetString("vibrate", "ON"));
        h.Frames(1);
        h.Down(270f, 700f);
        h.Frames(1);
        h.Drop("Rock", "Obstacle", AvatarAt(h));
        h.Frames(1);
        var player = h.Player();
        Assert.False(player.GetComponent<CircleCollider2D>()!.enabled);
        Assert.True(player.isTouch);
        Assert.Equal(2, h.Sounds().Count("AUDIO/DEAD")); // played twice, at once
        Assert.Equal(0, h.Engine.Device.Vibrations);
        // Further contacts no longer register: a star under the avatar stays.
        var star = h.Drop("Star", "Star", AvatarAt(h));
        float y = h.Camera().position.Y;
        h.Frames(3);
        Assert.False(star.IsDestroyed);
        Assert.True(h.Camera().position.Y > y);
        // Lifting no longer ends the run; the obstacle's return still comes 1 s after it.
        h.Up();
        h.Frames(1);
        Assert.Equal(2, h.Sounds().Count("AUDIO/DEAD"));
        // The 3 frames with the star, 1 for the lift and 35 here make 39.
        h.Frames(35); // 39 frames after the contact
        Assert.Equal(GameSetup.LevelScene, h.SceneName);
        h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    [Fact]
    public void A_star_flies_from_the_star_actually_touched_even_with_another_star_found_first()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        var decoy = h.Drop("FarStar", "Star", new Vector3(3f, 5f, 0f));
        var touched = h.Drop("NearStar", "Star", AvatarAt(h));
        // Proves that the decoy is a real trap: code that looked the star up by tag, rather than
        // using the touched object, would pop from the wrong place.
        Assert.Same(decoy, h.Engine.FindWithTag("Star"));
        // Worked out before the frame runs, because the contact destroys the star.
        var expected = h.Engine.MainCamera!.WorldToScreenPoint(touched.position);
        h.Frames(1);
        var pop = CollectingEffectController._instance!._popPosition!;
        Assert.Equal(expected.X, pop.position.X, 3);
        Assert.Equal(expected.Y, pop.position.Y, 3);
        Assert.True(touched.IsDestroyed);
        Assert.False(decoy.IsDestroyed);
        Assert.Equal(1, h.Sounds().Count("AUDIO/STAR"));
    }

    [Fact]
    public void A_star_pops_the_counter_and_asks_it_to_settle_3_s_later()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        var counter = CollectingEffectController._instance!._itemDisplayer!.GetComponent<Animator>()!;
        Assert.False(counter.enabled);
        h.Drop("Star", "Star", AvatarAt(h));
        h.Frames(1);
        Assert.True(counter.enabled);
        Assert.Equal("StarPlaySceneStartAnim", counter.currentState);
        // 3 s is 120 frames, so the start animation must still hold after 119 and give way on the
        // next.
        h.Frames(119);
        Assert.Equal("StarPlaySceneStartAnim", counter.currentState);
        h.Frames(1);
        Assert.Equal("StarPlaySceneEndAnim", counter.currentState);
    }

    [Fact]
    public void Stars_count_in_level_mode_too()
    {
        using var h = RunRig.Start(GameSetup.LevelScene, p => p.SetInt("starScore", 4));
        h.Frames(1);
        h.Drop("Star", "Star", AvatarAt(h));
        // Requires only that the new total is stored within 1.5 s, not on which frame.
        h.Wait(1.5f);
        Assert.Equal(5, h.Prefs.GetInt("starScore", -1));
    }

    // selected, newest ("Level"), total unlocked, then "Level" and "TotalUnlockLevel" afterwards
    [Theory]
    [InlineData(3, 3, 3, 4, 4)]     // the newest level: both move on by one
    [InlineData(1, 3, 3, 3, 3)]     // an older level replayed: nothing changes
    [InlineData(20, 20, 20, 21, 21)] // no upper bound
    [InlineData(2, 2, 5, 6, 6)]     // counts on from the unlocked total, not from the level
    public void Finishing_a_level_unlocks_the_next_only_when_it_was_the_newest(int selected, int level, int total, int levelAfter, int totalAfter)
    {
        using var h = RunRig.Start(GameSetup.LevelScene, p =>
        {
            p.SetInt("SelectLevel", selected);
            p.SetInt("Level", level);
            p.SetInt("TotalUnlockLevel", total);
        });
        var player = h.Player();
        // X and Y match the avatar while Z is 10 units off, and the contact still registers: depth
        // plays no part in it.
        player.finishObject!.position = player.transform.position + new Vector3(0f, 0f, -10f);
        h.Frames(1);
        Assert.True(player.isFinishLineTouch);
        // With 2, 2, 5 the selected level is the newest, so both keys become 5 + 1 = 6. With 1, 3,
        // 3 it is not, and both stay at 3.
        Assert.Equal(levelAfter, h.Prefs.GetInt("Level", -1));
        Assert.Equal(totalAfter, h.Prefs.GetInt("TotalUnlockLevel", -1));
        Assert.Equal(levelAfter, player.level);
    }

    [Fact]
    public void The_finish_bursts_once_and_goes_home_1_5_s_later()
    {
        using var h = RunRig.Start(GameSetup.LevelScene, p => { p.SetInt("SelectLevel", 2); p.SetInt("Level", 2); p.SetInt("TotalUnlockLevel", 2); });
        var player = h.Player();
        var finish = player.finishObject!;
        finish.position = player.transform.position + new Vector3(0f, 0f, -10f);
        h.Frames(1);
        Assert.False(finish.GetComponent<Animator>()!.enabled);
        var burst = finish.GetComponentInChildren<ParticleBurst>();
        Assert.NotNull(burst);
        var copy = burst!.gameObject;
        Assert.Same(finish, copy.parent);
        Assert.Equal(new Vector3(2f, 2f, 2f), copy.localScale);
        Assert.Equal(1, h.Sounds().Count("AUDIO/FINISH"));
        // Away and back: the second touch does nothing.
        finish.position += new Vector3(0f, 20f, 0f);
        h.Frames(2);
        finish.position = player.transform.position;
        h.Frames(2);
        // The sound count is what would reveal a repeated finish. Level would stay at 3 even then,
        // because the selected level 2 is no longer the newest.
        Assert.Equal(1, h.Sounds().Count("AUDIO/FINISH"));
        Assert.Equal(3, h.Prefs.GetInt("Level", -1));
        // 2 + 2 + 55 = 59 frames after the contact, one short of the 60 that make 1.5 s.
        h.Frames(55);
        Assert.Equal(GameSetup.LevelScene, h.SceneName);
        h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }
}

public class CourseRunTests
{
    [Fact]
    public void A_run_through_the_real_course_ends_at_home_with_the_score_shown_at_the_end_saved()
    {
        using var h = RunRig.Start(withCourse: true);
        h.Frames(1);
        var player = h.Player();
        h.Down(270f, 600f);
        string expected = "";
        bool hit = false;
        // Allows 800 frames, or 20 s, for an obstacle to be hit; failing that, the lift below ends
        // the run.
        for (int i = 0; i < 40 * 20 && !hit; i++)
        {
            // A contact comes before the frame's counting, so it saves what was shown before it.
            expected = h.ScoreText().text;
            h.Frames(1);
            hit = player.isColideWithObstacle;
        }
        if (!hit)
        {
            // A lift is handled after the frame's counting: it saves what that frame shows.
            h.Up();
            h.Frames(1);
            expected = h.ScoreText().text;
        }
        // A missing key gives -1, which no shown score equals, so a run that saved nothing fails
        // the last check.
        int saved = h.Prefs.GetInt("currentScore", -1);
        // 50 frames cover both returns, 40 frames after an obstacle and 16 after a lift.
        for (int i = 0; i < 50 && h.SceneName == GameSetup.PlayScene; i++) h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
        Assert.Equal(int.Parse(expected), saved);
    }
}
