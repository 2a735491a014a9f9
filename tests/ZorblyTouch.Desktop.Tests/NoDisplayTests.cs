/*
 * Starts the real game with the display variables missing, empty or naming a server nobody runs,
 * and checks that it ends by itself with exit code 1 and a helpful message. Each case has its own
 * data folder, deleted afterwards.
 */
using System.Diagnostics;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>The window asked for on a machine without a screen.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, "no display (DISPLAY is not set)")]
    [InlineData("", "no display (DISPLAY is not set)")]
    [InlineData(":4711", "the display :4711 does not answer")] // a display number nobody serves
    public async Task Without_a_display_the_game_says_how_to_run_it_and_exits_1(string? display, string why)
    {
        // DISPLAY matters to this check only on Linux; elsewhere the case returns early and counts
        // as passed.
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(Path.GetTempPath(), "zorbly-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var info = WindowShotTests.ProgramStart("--data-dir", data);
            // With a Wayland session still offered, DISPLAY alone would not decide whether a
            // window can open.
            info.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) info.Environment.Remove("DISPLAY");
            else info.Environment["DISPLAY"] = display;
            using var p = Process.Start(info)!;
            // Both pipes are read while the game runs, since a full one would block it and look
            // like a hang.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the game did not give up without a display");
            }
            p.WaitForExit();
            Assert.Equal(1, p.ExitCode);
            string text = await stderr;
            Assert.Contains("could not open a window: " + why, text);
            Assert.Contains("xvfb-run", text);
            Assert.Contains("--headless", text);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
