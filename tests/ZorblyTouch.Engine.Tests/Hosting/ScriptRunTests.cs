/*
 * Plays scripts through HeadlessHost and checks what the engine, the probe game and the error text
 * show afterwards. Most tests go through ProbeGame.Run; those that post work to the engine first,
 * or need the host's recorded audio calls, build the engine and host themselves. Lines such as
 * down, move and up take effect in the next frame stepped, while tap and click step two frames of
 * their own. Frame counts are therefore exact: 40 frames make one second of game time.
 */
using System.Numerics;

namespace ZorblyTouch.Engine.Tests.Hosting;

public class ScriptRunTests
{
    /// <summary>
    /// Uses the host's error text as the failure message, so a failing script shows which line
    /// stopped it.
    /// </summary>
    private static ProbeGame RunOk(string script, out GameEngine engine)
    {
        int code = ProbeGame.Run(script, out var game, out engine, out var stderr);
        Assert.True(code == ExitCodes.Ok, stderr);
        return game;
    }

    [Fact]
    public void Touch_phases_follow_the_finger_one_frame_after_each_line()
    {
        // The tap steps two frames, press and release, without a frames line. The total is 1 + 1 +
        // 3 + 2 + 2 + 1 + 2 = 12 frames, matching the twelve expected entries.
        var game = RunOk("""
            frames 1
            down 100 900
            frames 1
            move 120 880
            frames 3
            up
            frames 2
            tap 10 10
            down 50 50
            frames 1
            cancel
            frames 2
            """, out _);
        var seen = game.Probe!.Seen;
        (int count, TouchPhase phase)[] expected =
        [
            (0, default),
            (1, TouchPhase.Began),
            (1, TouchPhase.Moved), (1, TouchPhase.Stationary), (1, TouchPhase.Stationary),
            (1, TouchPhase.Ended), (0, default),
            (1, TouchPhase.Began), (1, TouchPhase.Ended),
            (1, TouchPhase.Began),
            (1, TouchPhase.Canceled), (0, default),
        ];
        Assert.Equal(expected, seen.Select(s => (s.Count, s.Phase)).ToArray());
        // The frame numbers must run from 1 to 12 without a gap, so the probe saw each frame once.
        Assert.Equal(Enumerable.Range(1, expected.Length).Select(i => (long)i), seen.Select(s => s.Frame));
        // Script y 900 is engine y 960 - 900 = 60; index 1 is frame 2, the first with the finger
        // down.
        Assert.Equal(new Vector2(100, 60), seen[1].Position);
        Assert.Equal(new Vector2(120, 80), seen[2].Position);
        Assert.Equal(new Vector2(10, 950), seen[7].Position);
    }

    [Fact]
    public void Points_off_the_picture_touch_at_its_nearest_edge()
    {
        // Points are held inside 540 by 960 as well as flipped: (900, -50) becomes (540, 960), and
        // (100, 5000) becomes (100, 0).
        var game = RunOk("down -300 700\nframes 1\nmove 900 -50\nframes 1\nmove 100 5000\nframes 1\ntap -1 -1\n", out _);
        var seen = game.Probe!.Seen;
        Assert.Equal(new Vector2(0, 260), seen[0].Position);
        Assert.Equal(new Vector2(540, 960), seen[1].Position);
        Assert.Equal(new Vector2(100, 0), seen[2].Position);
        Assert.Equal(new Vector2(0, 960), seen[3].Position);
    }

    [Fact]
    public void Waits_step_whole_frames_of_a_fortieth()
    {
        // 0.5 s is 20 frames, 0.0125 s rounds up to 1, and 3 more make 24.
        RunOk("wait 0.5\nwait 0.0125\nframes 3", out var engine);
        Assert.Equal(24, engine.Time.frameCount);
        Assert.Equal(24 / 40.0, engine.Time.timeAsDouble, 5);
    }

    [Fact]
    public void Pause_stops_game_time_but_not_the_wall_clock()
    {
        RunOk("""
            clock 2024-05-01T12:00:00
            wait 1
            pause
            wait 2
            frames 40
            clock +0.5
            resume
            wait 1
            """, out var engine);
        // Only the two one-second waits outside the pause count: 40 + 40 frames.
        Assert.Equal(80, engine.Time.frameCount);
        Assert.Equal(2.0, engine.Time.timeAsDouble, 5);
        // The clock gains 1 + 2 + 1 + 0.5 + 1 = 5.5 s, because the paused wait and the 40 paused
        // frames still move it.
        var expected = new DateTime(2024, 5, 1, 12, 0, 5, 500);
        // Allows a millisecond for rounding, as the time is summed from many small steps.
        Assert.InRange((engine.Device.Now - expected).Duration().TotalMilliseconds, 0, 1);
        Assert.False(engine.IsPaused);
    }

    [Fact]
    public void Online_and_offline_lines_switch_the_device()
    {
        RunOk("offline", out var engine);
        Assert.False(engine.Device.IsOnline);
        // Goes offline first, so that the online line has something to change on this new engine.
        RunOk("offline\nonline", out engine);
        Assert.True(engine.Device.IsOnline);
    }

    [Theory]
    [InlineData("click Canvas/Panel/Play", 1, 0)]
    [InlineData("click Canvas/0/0", 1, 0)]
    [InlineData("click Play", 1, 0)]      // the first segment is found anywhere in the scene
    [InlineData("click Target", 0, 1)]    // a collider is pressed through the main camera
    [InlineData("click Label", 0, 0)]     // text does not catch the pointer, nor is there a collider below
    public void Click_presses_the_centre_of_the_object_at_the_path(string line, int clicks, int taps)
    {
        var game = RunOk(line + "\nframes 1", out var engine);
        Assert.Equal(clicks, game.Clicks);
        Assert.Equal(taps, game.Target!.Taps);
        // The click takes one frame to press and one to release, and the frames line adds the
        // third. This holds even when nothing reacts.
        Assert.Equal(3, engine.Time.frameCount);
    }

    [Theory]
    [InlineData("click Nowhere")]
    [InlineData("click Hidden")]                 // inactive objects are not found
    [InlineData("click Canvas/Panel/Missing")]
    [InlineData("click Canvas/9")]
    [InlineData("click Probe")]                  // neither a UI rectangle nor a collider
    [InlineData("shot out.png")]                 // pictures need a window
    public void Lines_that_cannot_be_carried_out_exit_2_naming_the_line(string line)
    {
        // The leading frame proves that the run began, and the five after the bad line must not
        // happen, so the count stays at 1.
        int code = ProbeGame.Run("frames 1\n" + line + "\nframes 5", out _, out var engine, out var stderr);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("line 2", stderr);
        Assert.Contains(line, stderr);
        Assert.Equal(1, engine.Time.frameCount);
    }

    [Fact]
    public void Shots_say_they_need_the_window_host()
    {
        ProbeGame.Run("shot a.png", out _, out _, out var stderr);
        Assert.Contains(HeadlessHost.NoShots, stderr);
    }

    [Fact]
    public void Scene_line_chooses_the_first_scene_and_must_exist()
    {
        RunOk("scene Other\nframes 1", out var engine);
        Assert.Equal(ProbeGame.OtherScene, engine.ActiveScene!.name);

        int code = ProbeGame.Run("# start\nscene Nope\nframes 1", out _, out _, out var stderr);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("line 2", stderr);
    }

    [Fact]
    public void Quit_ends_the_script_and_runs_the_quit()
    {
        using var dir = new Storage.TempFolder();
        string dump = dir.File("after.json");
        // The dump comes after the quit, so a missing file shows that the rest of the script was
        // dropped.
        RunOk($"frames 2\nquit\nframes 10\ndump {dump}", out var engine);
        Assert.True(engine.QuitRequested);
        Assert.Equal(2, engine.Time.frameCount);
        Assert.False(File.Exists(dump));
    }

    [Fact]
    public void The_game_quitting_ends_the_script()
    {
        var game = new ProbeGame();
        var engine = new GameEngine(new EngineOptions { Log = new Log(), Seed = 1 });
        game.Register(engine);
        var host = new HeadlessHost(engine, ProbeGame.Scene);
        // Posted before the run, so the quit is carried out in the first frame. The host must then
        // stop after 1 of the 100 frames and still report success.
        engine.Post(engine.Quit);
        Assert.Equal(ExitCodes.Ok, host.Run(Script.Parse("frames 100"), TextWriter.Null));
        Assert.Equal(1, engine.Time.frameCount);
    }

    [Fact]
    public void Sounds_reach_the_recording_backend()
    {
        var game = new ProbeGame();
        var engine = new GameEngine(new EngineOptions { Log = new Log(), Seed = 1 });
        game.Register(engine);
        var host = new HeadlessHost(engine, ProbeGame.Scene);
        Assert.Equal(ExitCodes.Ok, host.Run(Script.Parse("click Play"), TextWriter.Null));
        // Single also proves that loading the scene and releasing the button caused no further
        // audio calls.
        var call = Assert.Single(host.Audio.Calls);
        Assert.Equal(new AudioCall(AudioCallKind.OneShot, "AUDIO/CLICK", -1, false, 1f), call);
    }

    [Fact]
    public void Settle_waits_in_real_time_for_service_work_while_game_time_stands_still()
    {
        var game = new ProbeGame();
        var engine = new GameEngine(new EngineOptions { Log = new Log(), Seed = 7 });
        game.Register(engine);
        long handedOverAt = -1;
        double timeAtSettle = -1;
        // On the first frame a service starts work that answers 100 ms later, from another thread.
        engine.Post(() =>
        {
            // Marks work as outstanding before the task starts; otherwise settle could find
            // nothing to wait for and return at once.
            engine.ServiceWork.Begin();
            System.Threading.Tasks.Task.Run(async () =>
            {
                await System.Threading.Tasks.Task.Delay(100);
                // Must be queued before End is called, since End lets settle return and the next
                // frame has to find the answer waiting.
                engine.Post(() => handedOverAt = engine.Time.frameCount);
                timeAtSettle = engine.Time.timeAsDouble;
                engine.ServiceWork.End();
            });
        });
        var err = new StringWriter();
        int code = new HeadlessHost(engine, ProbeGame.Scene).Run(Script.Parse("frames 1\nsettle\nframes 1"), err);
        Assert.True(code == ExitCodes.Ok, err.ToString());
        // The answer runs in frame 2, the one stepped by the last line. Game time read by the
        // worker was still 1/40 s, so settle stepped no frames while waiting.
        Assert.Equal(2, handedOverAt);
        Assert.Equal(1 / 40.0, timeAtSettle, 5);
    }
}
