/*
 * Checks how touch, the up arrow, the back key and the stored settings drive the player through a
 * run, in both the endless and the level scene. The tests queue input with Down, Up or Key and
 * then advance frames, since input takes effect only when a frame runs; Tap needs 2 frames for its
 * press and lift. Screen points are in pixels with Y growing downwards, while world Y grows
 * upwards. Setting tempDistance to a huge value freezes the score counter, so that a test can
 * choose the text that is saved.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

public class PlayerControlTests
{
    /// <summary>
    /// 5 units a second over 1/40 s gives 0.125 units.
    /// </summary>
    private const float Climb = 5f * GameHarness.Dt; // world units per input frame

    [Theory]
    [InlineData(270f, 480f)]
    [InlineData(100f, 700f)]
    [InlineData(460f, 150f)]
    public void A_still_finger_keeps_the_avatar_under_it_on_screen_while_the_view_climbs(float x, float y)
    {
        using var h = RunRig.Start();
        h.Frames(1);
        float startY = h.Camera().position.Y;
        h.Down(x, y);
        for (int round = 1; round <= 3; round++)
        {
            h.Frames(40);
            // The frame of the press climbs too, so the count starts at once: 40 frames add 5
            // units in each round.
            Assert.Equal(startY + 40 * round * Climb, h.Camera().position.Y, 3);
            var seen = h.OnScreen(h.Player().transform.position);
            Assert.Equal(x, seen.X, 1);
            // The overshooting follow settles a fifth of a frame's climb ahead: 1.5 px, not a drift.
            Assert.InRange(y - seen.Y, 1.4f, 1.6f);
        }
    }

    [Fact]
    public void At_40_fps_one_follow_step_carries_the_avatar_a_quarter_past_the_finger()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        var avatar = h.Player().transform;
        var before = avatar.position;
        h.Down(390f, 300f);
        h.Frames(1); // began: the view climbs, the avatar waits
        Assert.Equal(before, avatar.position);
        h.Frames(1); // stationary: one follow step
        var camera = h.Camera().position;
        // The screen centre is (270, 480) and a unit is 60 px, so the finger lies 2 units right of
        // and 3 above the camera. The camera is read after the frame because the step aims from
        // where the view has climbed to.
        var target = new Vector3(camera.X + (390f - 270f) / 60f, camera.Y + (480f - 300f) / 60f, 0f);
        var expected = before + (target - before) * 1.25f;
        Assert.Equal(expected.X, avatar.position.X, 4);
        Assert.Equal(expected.Y, avatar.position.Y, 4);
    }

    [Fact]
    public void The_hint_goes_at_the_first_press_and_nothing_moves_before()
    {
        using var h = RunRig.Start();
        // Idle frames come first, to show that the view does not climb until there is a press.
        h.Frames(20);
        var hint = h.Player().fingerObj!;
        Assert.True(hint.activeSelf);
        Assert.Equal(new Vector3(0f, 0f, -10f), h.Camera().position);
        h.Down(270f, 700f);
        h.Frames(1);
        Assert.False(hint.activeSelf);
    }

    // best before, the score shown at the lift, stored current and best afterwards
    [Theory]
    [InlineData(null, "0", 0, 0)]
    [InlineData(10, "57", 57, 57)]
    [InlineData(57, "57", 57, 57)]
    [InlineData(90, "57", 57, 90)]
    public void Lifting_the_finger_saves_the_score_as_shown_then_goes_home_0_4_s_later(int? bestBefore, string shown, int current, int best)
    {
        using var h = RunRig.Start(prepare: p =>
        {
            // With null the key stays unset, and a shown score of 0 must still store a best of 0
            // rather than leave it missing.
            if (bestBefore is int b) p.SetInt("bestScore", b);
            p.SetString("quitFlag", "true");
        });
        h.Frames(1);
        h.Down(270f, 700f);
        h.Frames(3);
        // Freeze the counter so that the text at the lift is the one under test.
        DistanceToCheckpoint.instance!.tempDistance = 1e6f;
        h.ScoreText().text = shown;
        h.Up();
        h.Frames(1);
        Assert.Equal(current, h.Prefs.GetInt("currentScore", -1));
        // The best changes only when beaten: 57 replaces 10, while 90 stays.
        Assert.Equal(best, h.Prefs.GetInt("bestScore", -1));
        Assert.Equal("false", h.Prefs.GetString("quitFlag", ""));
        Assert.True(h.GlowAnimator().enabled);
        Assert.Equal(1, h.Sounds().Count("AUDIO/DEAD"));
        // The lift was handled in the frame before, so 15 more stop one short of the 16 that make
        // 0.4 s.
        h.Frames(15);
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
        h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    [Fact]
    public void A_score_text_that_is_not_a_number_saves_nothing_but_the_run_still_ends()
    {
        using var h = RunRig.Start(prepare: p => { p.SetInt("currentScore", 12); p.SetInt("bestScore", 40); });
        h.Frames(1);
        h.Down(270f, 700f);
        h.Frames(2);
        DistanceToCheckpoint.instance!.tempDistance = 1e6f;
        h.ScoreText().text = "lots";
        h.Up();
        h.Frames(1);
        // Both keys keep their earlier values, so a failed parse must not store a zero.
        Assert.Equal(12, h.Prefs.GetInt("currentScore", -1));
        Assert.Equal(40, h.Prefs.GetInt("bestScore", -1));
        h.Frames(16);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    [Fact]
    public void A_quick_tap_saves_a_score_of_zero()
    {
        using var h = RunRig.Start(prepare: p => p.SetInt("currentScore", 77));
        h.Frames(1);
        h.Tap(270f, 700f);
        // The press climbs 0.125 units, which at 3 points a unit is 0.375 and rounds to 0. That
        // zero must still overwrite the 77.
        Assert.Equal(0, h.Prefs.GetInt("currentScore", -1));
    }

    [Theory]
    [InlineData("ON", 1)]
    [InlineData("OFF", 0)]
    [InlineData(null, 0)]
    [InlineData("on", 0)]
    public void Lifting_vibrates_only_when_vibration_is_ON(string? vibrate, int vibrations)
    {
        using var h = RunRig.Start(prepare: p => { if (vibrate != null) p.SetString("vibrate", vibrate); });
        h.Frames(1);
        h.Tap(270f, 700f);
        // The setting is matched exactly: lower-case "on" counts as off, as does a missing key.
        Assert.Equal(vibrations, h.Engine.Device.Vibrations);
    }

    [Fact]
    public void A_second_lift_within_the_delay_saves_again_and_schedules_another_return()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        h.Tap(270f, 700f);
        h.Tap(270f, 700f); // 2 frames later, still in the scene
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
        Assert.Equal(2, h.Sounds().Count("AUDIO/DEAD"));
        // The second lift came 2 frames after the first, and 2 + 14 = 16 frames is 0.4 s from the
        // first. The later lift must not put off the earlier return.
        h.Frames(14);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    [Fact]
    public void The_level_scene_goes_home_0_5_s_after_a_lift_and_saves_nothing()
    {
        using var h = RunRig.Start(GameSetup.LevelScene, p => p.SetInt("currentScore", 33));
        h.Frames(1);
        h.Down(270f, 700f);
        h.Frames(3);
        h.Up();
        // The first of these frames handles the lift, so 19 have passed since, one short of the 20
        // that make 0.5 s.
        h.Frames(20);
        Assert.Equal(GameSetup.LevelScene, h.SceneName);
        h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
        Assert.Equal(33, h.Prefs.GetInt("currentScore", -1));
    }

    [Fact]
    public void The_up_arrow_climbs_and_follows_the_pointer_but_never_ends_the_run()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        h.Move(390f, 300f);
        h.Key(KeyCode.UpArrow, true);
        h.Frames(40);
        h.Key(KeyCode.UpArrow, false);
        // Frames without the key must add no climb, and letting the key go must not be taken for a
        // lift.
        h.Frames(40);
        Assert.Equal(40 * Climb, h.Camera().position.Y, 3);
        var seen = h.OnScreen(h.Player().transform.position);
        Assert.Equal(390f, seen.X, 1);
        Assert.False(h.GlowAnimator().enabled);
        Assert.Empty(h.Sounds());
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
    }

    [Fact]
    public void Finger_and_up_arrow_together_climb_twice_a_frame()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        h.Down(270f, 700f);
        h.Key(KeyCode.UpArrow, true);
        h.Frames(10);
        // The two inputs add up: 10 frames give 20 climbs, or 2.5 units.
        Assert.Equal(20 * Climb, h.Camera().position.Y, 3);
    }

    [Theory]
    [InlineData("ON", true)]
    [InlineData("OFF", false)]
    [InlineData(null, false)]
    public void The_music_plays_only_while_the_setting_is_ON(string? music, bool on)
    {
        using var h = RunRig.Start(prepare: p => { if (music != null) p.SetString("background_music", music); });
        h.Frames(2);
        Assert.Equal(on, h.Camera().GetComponent<AudioSource>()!.enabled);
        // Changed while the scene runs, to show that the setting is read again during play and not
        // just at the start.
        h.Prefs.SetString("background_music", on ? "OFF" : "ON");
        h.Frames(1);
        Assert.Equal(!on, h.Camera().GetComponent<AudioSource>()!.enabled);
    }

    [Fact]
    public void After_an_obstacle_in_endless_mode_input_is_ignored_but_the_back_key_still_leaves()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        h.Drop("Rock", "Obstacle", h.Player().transform.position);
        h.Frames(1);
        Assert.False(h.Player().isTouch);
        var camera = h.Camera().position;
        var avatar = h.Player().transform.position;
        // Counted after the contact, so that a sound added by the later press or lift would show.
        int deaths = h.Sounds().Count("AUDIO/DEAD");
        h.Down(100f, 200f);
        h.Frames(5);
        h.Up();
        h.Frames(1);
        Assert.Equal(camera, h.Camera().position);
        Assert.Equal(avatar, h.Player().transform.position);
        Assert.Equal(deaths, h.Sounds().Count("AUDIO/DEAD"));
        h.Key(KeyCode.Escape, true);
        // Only 7 frames after the contact, well before the obstacle's own return at 40, so the
        // scene change must come from the back key.
        h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    [Fact]
    public void The_back_key_leaves_at_once_and_saves_nothing()
    {
        using var h = RunRig.Start(prepare: p => p.SetInt("currentScore", 9));
        h.Frames(1);
        h.Down(270f, 700f);
        h.Frames(40);
        h.Key(KeyCode.Escape, true);
        h.Frames(1);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
        // The view had climbed 5 units by then, so a save would have replaced the 9.
        Assert.Equal(9, h.Prefs.GetInt("currentScore", -1));
    }

    [Fact]
    public void In_a_level_the_view_stops_at_the_finish_and_the_bar_stops_filling()
    {
        using var h = RunRig.Start(GameSetup.LevelScene);
        var player = h.Player();
        player.finishObject!.position = new Vector3(0f, 1f, -10f);
        player.sliderValue = 10f;
        h.Frames(1);
        h.Down(270f, 940f); // keeps the avatar low, away from the finish
        h.Frames(12);       // 12 climbs of 0.125 pass y = 1
        Assert.Equal(new Vector3(0f, 1f, -10f), h.Camera().position);
        float filled = player.levelSlider!.value;
        // 8 climbs of 0.125 reach y = 1, so the bar fills in 8 of the 12 frames: 8 * 10 * 0.025 =
        // 2.
        Assert.Equal(8 * 10f * GameHarness.Dt, filled, 3); // filled only while below the finish
        h.Frames(40);
        Assert.Equal(new Vector3(0f, 1f, -10f), h.Camera().position);
        Assert.Equal(filled, player.levelSlider.value);
        // These exact log lines are part of what is checked, so rewording or removing them in the
        // game fails this test.
        Assert.Contains("If", h.Log.Lines);
        Assert.Contains("else", h.Log.Lines);
    }

    [Fact]
    public void After_the_finish_a_lift_does_not_end_the_run_but_a_cancelled_touch_does()
    {
        using var h = RunRig.Start(GameSetup.LevelScene);
        var player = h.Player();
        player.finishObject!.position = player.transform.position + new Vector3(0f, 0f, -10f);
        h.Frames(2);
        Assert.True(player.isFinishLineTouch);
        // The same tap without the finish would light the glow and play the sound.
        h.Tap(270f, 700f);
        Assert.False(h.GlowAnimator().enabled);
        Assert.Equal(0, h.Sounds().Count("AUDIO/DEAD"));
        h.Down(270f, 700f);
        h.Frames(2);
        h.Cancel();
        Assert.True(h.GlowAnimator().enabled);
        Assert.Equal(1, h.Sounds().Count("AUDIO/DEAD"));
    }
}
