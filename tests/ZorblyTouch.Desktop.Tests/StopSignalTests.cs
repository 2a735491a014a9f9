/*
 * Starts the program headless as a child process, stops it with a real signal, and checks the exit
 * code, the saved store and the log. The signal goes out after the store has been seen holding
 * "false", so the "true" found afterwards must have been written by the quit.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>A headless run stopped from outside quits as the game would, saving first.</summary>
public class StopSignalTests
{
    /// <summary>
    /// Returns 0 once the signal is sent. Process.Kill cannot stand in for it: on Linux that sends
    /// SIGKILL, which a program cannot catch, so no save would run.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// The expected codes follow the shell's custom of 128 plus the signal: 128 + 15 = 143 and 128
    /// + 2 = 130.
    /// </summary>
    [Theory]
    [InlineData(15, 143)] // SIGTERM, a polite kill
    [InlineData(2, 130)]  // SIGINT, Ctrl+C
    public async Task A_signal_ends_a_headless_run_with_the_quit_time_save_and_the_last_log_lines(int signal, int expectedCode)
    {
        if (!OperatingSystem.IsLinux()) return;
        string work = Path.Combine(Path.GetTempPath(), "zorbly-signal-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(work, "data");
        Directory.CreateDirectory(work);
        try
        {
            string script = Path.Combine(work, "script.txt");
            // The home screen stores "quitFlag" = "true" only when the app quits; a death stores "false".
            File.WriteAllText(script, "scene PlayScene\ndown 270 700\nwait 1\nup\nwait 2\nwait 100000\n");
            using var p = Process.Start(WindowShotTests.ProgramStart("--headless", "--script", script, "--data-dir", data, "--seed", "4"))!;
            // Both pipes are drained from the start, because a child writing to a full pipe would
            // block.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();

            // Once the run died and the home screen came back, the store holds "false".
            string prefs = Path.Combine(data, "prefs.json");
            bool home = false;
            // Up to 600 polls of 50 ms, about 30 s, cut short if the program exits.
            for (int i = 0; i < 600 && !p.HasExited && !home; i++)
            {
                await Task.Delay(50);
                home = File.Exists(prefs) && SafeRead(prefs).Contains("\"quitFlag\": \"false\"");
            }
            if (!home) Assert.Fail("the run never came back to the home screen: " + (p.HasExited ? await stderr : "still running"));

            Assert.Equal(0, kill(p.Id, signal));
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                try { await p.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException)
                {
                    p.Kill(entireProcessTree: true);
                    Assert.Fail("the program did not stop on the signal");
                }
            }
            Assert.Equal(expectedCode, p.ExitCode);
            Assert.Contains("\"quitFlag\": \"true\"", File.ReadAllText(prefs));
            string log = File.ReadAllText(Path.Combine(data, "zorbly-touch.log"));
            Assert.Contains("quit: stopped by " + (signal == 15 ? "SIGTERM" : "SIGINT"), log);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static string SafeRead(string path)
    {
        // A read that collides with the program's own write gives "", which lacks the marker, so
        // the next poll tries again.
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }
}
