using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>The interactive game in a window on a virtual display, played with a pointer as a player would.</summary>
[Collection(WindowCollection.Name)]
public class RealWindowTests
{
    private readonly ITestOutputHelper _output;

    public RealWindowTests(ITestOutputHelper output) { _output = output; }

    [Fact]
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
        // Seed 1 leaves the left edge clear for the first seconds of the run.
        using var game = WindowShotTests.StartProgram(display.Name, "--data-dir", work, "--seed", "1", "--offline");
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
    [InlineData("SIGTERM", 143)]
    [InlineData("SIGINT", 130)]
    [InlineData("destroyed", 0)] // the window taken away from outside, as `xdotool windowclose` does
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

    // Most of the picture changed from the one given (another scene is showing).
    private static bool WaitForOtherPicture(XPointer hand, IntPtr window, uint[] before, TimeSpan timeout)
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
