using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>The interactive game in a window on a virtual display, played with a pointer as a player would.</summary>
[Collection(WindowCollection.Name)]
public class RealWindowTests
{
    private readonly ITestOutputHelper _output;

    public RealWindowTests(ITestOutputHelper output) { _output = output; }

    [WindowFact]
    public async Task A_quick_click_starts_a_run_and_a_finger_held_outside_the_window_keeps_the_avatar_in_view()
    {
        if (WindowShotTests.Xvfb(_output) is not { } xvfb) return;

        string work = Path.Combine(Path.GetTempPath(), "zorbly-hand-" + Guid.NewGuid().ToString("N"));
        // A returning player whose extra gift is an hour away: a first launch opens the gift's panel,
        // and a tap on the home screen under a panel only closes the tap area.
        Directory.CreateDirectory(work);
        string soon = DateTime.Now.AddHours(1).ToString(System.Globalization.CultureInfo.CurrentCulture);
        File.WriteAllText(Path.Combine(work, "prefs.json"),
            $$"""{ "version": 1, "ints": { "isgameloadedfirst": 1, "ExtraGift": 0, "IncreseTimerValue": 60 }, "texts": { "quitFlag": "true", "nextEnergyTime": "{{soon}}", "LastAddedTime": "{{soon}}" } }""");
        using var display = WindowShotTests.XDisplay.Start(xvfb);
        // Seed 3 leaves the left edge clear for the first seconds of its run, whose picture (its
        // background tile) differs enough from the home screen's for the start of the run to be seen.
        using var game = WindowShotTests.StartProgram(display.Name, "--data-dir", work, "--seed", "3", "--offline");
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            using var hand = XPointer.Open(display.Name);
            var window = hand.FindWindow("Zorbly Touch", TimeSpan.FromSeconds(60));
            Assert.True(window != IntPtr.Zero, "the game's window never appeared");
            // The home screen takes taps from 0.7 s after it opens (given time to spare on a busy
            // machine). A press and release sent together fall between two frames: only a
            // latched press starts the run.
            Assert.True(hand.WaitForPicture(window, TimeSpan.FromSeconds(60)), "the game never drew its first picture");
            // Aimed where the window shows its picture.
            var (x, y, w, h) = hand.Geometry(window);
            int CanvasX(float cx) => x + (int)(cx * w / 540f);
            int CanvasY(float cy) => y + (int)(cy * h / 960f);
            Thread.Sleep(2000);
            var home = hand.Capture(window, out _, out _);
            hand.MoveTo(CanvasX(270), CanvasY(700));
            hand.Button(down: true);
            hand.Button(down: false);
            // The run waits for the finger: wait until it is on screen, however busy the machine.
            Assert.True(WaitForOtherPicture(hand, window, home, TimeSpan.FromSeconds(20)), "the quick click did not start a run");
            Thread.Sleep(1000);

            hand.Button(down: true);
            Thread.Sleep(150);
            hand.MoveTo(x - 300, CanvasY(700));
            for (int i = 1; i <= 6; i++)
            {
                Thread.Sleep(500);
                var pixels = hand.Capture(window, out int cw, out int ch);
                Assert.True(AvatarInView(pixels, cw, ch),
                    $"after {i * 0.5:0.0} s with the pointer left of the window the avatar is not in the view (or the run never started)");
            }
            hand.Button(down: false);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            _output.WriteLine(await stderr + await stdout);
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [WindowInlineData("SIGTERM", 143)]
    [WindowInlineData("SIGINT", 130)]
    [WindowInlineData("destroyed", 0)] // the window taken away from outside, as `xdotool windowclose` does
    public async Task Stopped_from_outside_the_window_game_quits_with_its_quit_save(string how, int expectedCode)
    {
        if (WindowShotTests.Xvfb(_output) is not { } xvfb) return;

        string work = Path.Combine(Path.GetTempPath(), "zorbly-stop-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        // A player back from a run: quitting stores "quitFlag" = "true" again.
        string prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, """{ "version": 1, "ints": { "isgameloadedfirst": 1 }, "texts": { "quitFlag": "false" } }""");
        using var display = WindowShotTests.XDisplay.Start(xvfb);
        using var game = WindowShotTests.StartProgram(display.Name, "--data-dir", data, "--seed", "1", "--offline");
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            using var hand = XPointer.Open(display.Name);
            var window = hand.FindWindow("Zorbly Touch", TimeSpan.FromSeconds(60));
            Assert.True(window != IntPtr.Zero, "the game's window never appeared");
            Thread.Sleep(1500);
            Assert.False(game.HasExited, "the game ended by itself");
            Assert.Contains("\"quitFlag\": \"false\"", File.ReadAllText(prefs));

            if (how == "destroyed") hand.Destroy(window);
            else Assert.Equal(0, kill(game.Id, how == "SIGINT" ? 2 : 15));
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
            {
                try { await game.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException) { Assert.Fail($"the game did not stop ({how})"); }
            }
            Assert.Equal(expectedCode, game.ExitCode);
            Assert.Contains("\"quitFlag\": \"true\"", File.ReadAllText(prefs));
            string log = File.ReadAllText(Path.Combine(data, "zorbly-touch.log"));
            Assert.Contains(how == "destroyed" ? "window: closed from outside" : "quit: stopped by " + how, log);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            _output.WriteLine(await stderr + await stdout);
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public async Task The_window_opens_again_where_it_was_left()
    {
        if (WindowShotTests.Xvfb(_output) is not { } xvfb) return;

        string data = Path.Combine(Path.GetTempPath(), "zorbly-place-" + Guid.NewGuid().ToString("N"));
        using var display = WindowShotTests.XDisplay.Start(xvfb);
        using var hand = XPointer.Open(display.Name);
        var output = new System.Text.StringBuilder();
        async Task<System.Diagnostics.Process> Launch()
        {
            var game = WindowShotTests.StartProgram(display.Name, "--data-dir", data, "--seed", "1", "--offline");
            _ = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            _ = stderr.ContinueWith(t => { lock (output) output.Append(t.Result); }, TaskScheduler.Default);
            await Task.CompletedTask;
            return game;
        }
        async Task Quit(System.Diagnostics.Process game)
        {
            Assert.Equal(0, kill(game.Id, 15));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await game.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { Assert.Fail("the game did not stop"); }
        }
        try
        {
            using (var first = await Launch())
            {
                try
                {
                    var window = hand.FindWindow("Zorbly Touch", TimeSpan.FromSeconds(60));
                    Assert.True(window != IntPtr.Zero, "the game's window never appeared");
                    Assert.True(hand.WaitForPicture(window, TimeSpan.FromSeconds(60)), "the game never drew its first picture");
                    // Dragged to the top-left and made wide: the picture is letterboxed, bars at the sides.
                    hand.MoveResize(window, 100, 60, 700, 600);
                    Assert.True(WaitForBars(hand, window, TimeSpan.FromSeconds(20)), "the picture never fitted the new size");
                    await Quit(first);
                }
                finally
                {
                    if (!first.HasExited) first.Kill(entireProcessTree: true);
                }
            }
            Assert.Contains("\"width\": 700", File.ReadAllText(Path.Combine(data, WindowMemory.FileName)));

            using var second = await Launch();
            try
            {
                var window = hand.FindWindow("Zorbly Touch", TimeSpan.FromSeconds(60));
                Assert.True(window != IntPtr.Zero, "the game's window never appeared again");
                Assert.Equal((100, 60, 700, 600), hand.Geometry(window));
                Assert.True(WaitForBars(hand, window, TimeSpan.FromSeconds(60)), "the picture is not letterboxed in the kept window");
                await Quit(second);
            }
            finally
            {
                if (!second.HasExited) second.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            lock (output) _output.WriteLine(output.ToString());
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public async Task A_first_launch_on_a_laptop_screen_opens_the_window_whole_on_it_and_F11_fills_the_screen()
    {
        if (WindowShotTests.Xvfb(_output) is not { } xvfb) return;

        string data = Path.Combine(Path.GetTempPath(), "zorbly-first-place-" + Guid.NewGuid().ToString("N"));
        using var display = WindowShotTests.XDisplay.Start(xvfb, "1366x768x24");
        using var hand = XPointer.Open(display.Name);
        using var game = WindowShotTests.StartProgram(display.Name, "--data-dir", data, "--seed", "1", "--offline");
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var window = hand.FindWindow("Zorbly Touch", TimeSpan.FromSeconds(60));
            Assert.True(window != IntPtr.Zero, "the game's window never appeared");
            Assert.True(hand.WaitForPicture(window, TimeSpan.FromSeconds(60)), "the game never drew its first picture");
            // 540 x 960 would run 192 px off the bottom: the window is the largest of the game's
            // shape that leaves room for a title bar and a taskbar, in the middle.
            Assert.Equal((494, 48, 378, 672), hand.Geometry(window));

            // F11 tapped far quicker than a frame fills the screen, and again brings the window back.
            hand.MoveTo(600, 300);
            hand.TapKey(XPointer.F11);
            Assert.True(WaitForGeometry(hand, window, (0, 0, 1366, 768)), "a quick F11 did not fill the screen: " + hand.Geometry(window));
            hand.TapKey(XPointer.F11);
            Assert.True(WaitForGeometry(hand, window, (494, 48, 378, 672)), "a second quick F11 did not bring the window back: " + hand.Geometry(window));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            _output.WriteLine(await stderr);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static bool WaitForGeometry(XPointer hand, IntPtr window, (int, int, int, int) expected)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (hand.Geometry(window) != expected)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    // The picture drawn at the window's new size: black bars at both sides of a wide window, the home screen between.
    private static bool WaitForBars(XPointer hand, IntPtr window, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        do
        {
            var px = hand.Capture(window, out int w, out int h);
            if (px.Length > 0 && w > h)
            {
                int row = h / 2 * w;
                bool bars = px[row + 5] == 0 && px[row + w - 6] == 0;
                bool picture = px[row + w / 2] != 0;
                if (bars && picture) return true;
            }
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return false;
    }

    // Most of the picture changed from the one given (another scene is showing).
    internal static bool WaitForOtherPicture(XPointer hand, IntPtr window, uint[] before, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        do
        {
            var now = hand.Capture(window, out _, out _);
            if (now.Length == before.Length && now.Length > 0)
            {
                int changed = 0;
                for (int i = 0; i < now.Length; i++)
                {
                    uint a = now[i], b = before[i];
                    int d = Math.Abs((int)(a >> 16 & 0xFF) - (int)(b >> 16 & 0xFF)) + Math.Abs((int)(a >> 8 & 0xFF) - (int)(b >> 8 & 0xFF)) + Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF));
                    if (d > 24) changed++;
                }
                if (changed > now.Length * 2 / 5) return true;
            }
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return false;
    }

    // The avatar's white core: the only near-white pixels below the score at the top of a run.
    private static bool AvatarInView(uint[] pixels, int width, int height)
    {
        int found = 0;
        for (int y = height / 4; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                uint p = pixels[y * width + x];
                if ((p >> 16 & 0xFF) >= 225 && (p >> 8 & 0xFF) >= 225 && (p & 0xFF) >= 225) found++;
            }
        }
        return found >= 4;
    }
}
