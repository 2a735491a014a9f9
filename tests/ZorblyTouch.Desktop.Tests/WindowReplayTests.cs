using System.Runtime.InteropServices;
using Xunit.Abstractions;
using ReplayLibrary = ZorblyTouch.Game.ReplayLibrary;
using Replay = ZorblyTouch.Game.Replay;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>A run played by hand in the real window, played back in the headless host.</summary>
[Collection(WindowCollection.Name)]
public class WindowReplayTests
{
    private readonly ITestOutputHelper _output;

    public WindowReplayTests(ITestOutputHelper output) { _output = output; }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [WindowFact]
    public async Task A_run_played_in_the_window_replays_the_same_in_the_headless_host()
    {
        if (WindowShotTests.Xvfb(_output) is not { } xvfb) return;

        string work = Path.Combine(Path.GetTempPath(), "zorbly-window-replay-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(work, "data");
        string kept = Path.Combine(data, ReplayLibrary.FolderName, "best-endless" + Replay.Extension);
        try
        {
            using (var display = WindowShotTests.XDisplay.Start(xvfb))
            {
                // A window on a fresh virtual display now and then takes no click at all (the
                // press never reaches the game); a game that took none is started again.
                for (int launch = 0; launch < 3 && !File.Exists(kept); launch++)
                    await PlayOneRun(display.Name, data, kept);
            }
            Assert.True(File.Exists(kept), "the run in the window was not kept");

            string dump = Path.Combine(work, "check.json");
            string script = Path.Combine(work, "check.txt");
            File.WriteAllText(script, $"wait 60\ndump {dump}\nkey Escape down\nframes 2\n");
            var err = new StringWriter();
            ServiceHarness.ForgetStandingScenes();
            int code = Program.Run(["--headless", "--offline", "--data-dir", Path.Combine(work, "watch"), "--replay", kept, "--script", script], new StringWriter(), err);
            Assert.True(code == 0, err.ToString());
            var log = File.ReadAllText(dump);
            Assert.Contains("replay: ended as recorded: ", log);
            Assert.DoesNotContain("replay: does not play as recorded", log);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    // Starts the game, taps to play, holds and wanders, lifts; the game is quit as a window is
    // closed from outside, once its run is kept or it took no tap.
    private async Task PlayOneRun(string display, string data, string kept)
    {
        using var game = WindowShotTests.StartProgram(display, "--data-dir", data, "--seed", "3", "--offline");
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            using var hand = XPointer.Open(display);
            var window = hand.FindWindow("Zorbly Touch", TimeSpan.FromSeconds(60));
            Assert.True(window != IntPtr.Zero, "the game's window never appeared");
            var (x, y, w, h) = hand.Geometry(window);
            int CanvasX(float cx) => x + (int)(cx * w / 540f);
            int CanvasY(float cy) => y + (int)(cy * h / 960f);
            Assert.True(hand.WaitForPicture(window, TimeSpan.FromSeconds(60)), "the game never drew its first picture");
            // A run that scores nothing is not kept (the course may end one at once): the player
            // tries again from the home screen.
            for (int attempt = 0; attempt < 3 && !File.Exists(kept); attempt++)
            {
                Thread.Sleep(2000);
                // A first launch may open the extra gift panel: its close button first (where
                // nothing else reacts when it is not up).
                hand.MoveTo(CanvasX(458), CanvasY(212));
                hand.Button(down: true);
                hand.Button(down: false);
                Thread.Sleep(1000);
                var home = hand.Capture(window, out _, out _);
                hand.MoveTo(CanvasX(270), CanvasY(700));
                hand.Button(down: true);
                hand.Button(down: false);
                if (!RealWindowTests.WaitForOtherPicture(hand, window, home, TimeSpan.FromSeconds(20))) return;
                // The home screen leaves first; the run then waits for the finger.
                Thread.Sleep(1500);
                hand.Button(down: true);
                for (int i = 0; i < 50; i++)
                {
                    hand.MoveTo(CanvasX(270 + 60 * MathF.Sin(i * 0.4f)), CanvasY(760 - 30 * MathF.Cos(i * 0.3f)));
                    Thread.Sleep(60);
                }
                hand.Button(down: false);
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                while (!File.Exists(kept) && DateTime.UtcNow < until) Thread.Sleep(200);
            }
        }
        finally
        {
            if (!game.HasExited) kill(game.Id, 15);
            if (!game.WaitForExit(TimeSpan.FromSeconds(20))) game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
            _output.WriteLine(await stderr + await stdout);
        }
    }
}
