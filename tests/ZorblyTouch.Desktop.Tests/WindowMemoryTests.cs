/*
 * Checks how a window's place is fitted to the monitors, chosen for a first launch, and stored
 * between launches. The two table-driven tests compare computed places with worked-out rectangles
 * and need no window or disk. Two more take the stored form through Parse, once with what Format
 * wrote and then with damaged text. The last works on a temporary folder, where Load must set a
 * bad entry aside before Save and a second Load can use the same name.
 */
using System.Text;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop.Tests;

public class WindowMemoryTests
{
    /// <summary>
    /// The two areas share the edge x = 1920, and Right ends at x = 3200, y = 1024; the expected
    /// places below are worked out from these edges.
    /// </summary>
    private static readonly ScreenArea Wide = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Size is cut to the screen first, then the position is pulled in: 900 x 1600 on 1024 x 768
    /// becomes 900 x 768 at x = 1024 - 900 = 124. With two monitors the larger overlap decides: a
    /// window from 1800 to 2340 has 120 px on Wide and 420 on Right, so it moves to 1920. A screen
    /// below the 135 x 240 minimum wins over it, and an empty list changes nothing.
    /// </summary>
    public static TheoryData<string, WindowPlace, ScreenArea[], WindowPlace> Places => new()
    {
        { "on screen, kept as it is", new(100, 50, 540, 960, false), [Wide], new(100, 50, 540, 960, false) },
        { "its monitor was removed: onto the one left", new(2200, 40, 540, 960, true), [Wide], new(1380, 40, 540, 960, true) },
        { "resolution lowered: smaller and inside", new(300, 200, 900, 1600, false), [new(0, 0, 1024, 768)], new(124, 0, 900, 768, false) },
        { "partly off the left and top edges", new(-300, -100, 540, 960, false), [Wide], new(0, 0, 540, 960, false) },
        { "mostly on the right monitor", new(1800, 10, 540, 960, false), [Wide, Right], new(1920, 10, 540, 960, false) },
        { "far away: the nearest monitor", new(9000, 300, 540, 960, false), [Wide, Right], new(2660, 64, 540, 960, false) },
        { "a monitor smaller than the least size", new(0, 0, 100, 100, false), [new(0, 0, 80, 60)], new(0, 0, 80, 60, false) },
        { "no monitor known: as kept", new(5, 6, 7, 8, false), [], new(5, 6, 7, 8, false) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_kept_place_is_brought_inside_the_screens_there_are(string why, WindowPlace kept, ScreenArea[] screens, WindowPlace expected)
    {
        Assert.True(expected == WindowMemory.Fit(kept, screens, 135, 240), why);
    }

    /// <summary>
    /// The expected height is the screen's less 96, at most 960, with the width in proportion and
    /// the result centred. For 1366 x 768 that is 672 high, 672 * 540 / 960 = 378 wide, x = (1366 -
    /// 378) / 2 = 494. At 320 x 240 the minimum takes over, and x = 92.5 is cut to 92.
    /// </summary>
    public static TheoryData<string, ScreenArea, WindowPlace> FirstPlaces => new()
    {
        { "room to spare: the full size in the middle", Wide, new(690, 60, 540, 960, false) },
        { "a 1366 x 768 laptop: smaller, the same shape, room for a title bar and a taskbar", new(0, 0, 1366, 768), new(494, 48, 378, 672, false) },
        { "a 1280 x 1024 monitor right of another", Right with { X = 1920 }, new(2299, 48, 522, 928, false) },
        { "a portrait monitor", new(0, 0, 1080, 1920), new(270, 480, 540, 960, false) },
        { "a screen smaller than the least size", new(0, 0, 320, 240), new(92, 0, 135, 240, false) },
    };

    [Theory]
    [MemberData(nameof(FirstPlaces))]
    public void A_first_window_fits_its_monitor_in_the_game_s_shape(string why, ScreenArea screen, WindowPlace expected)
    {
        Assert.True(expected == WindowMemory.FirstPlace(screen, 540, 960, 135, 240), why + ": " + WindowMemory.FirstPlace(screen, 540, 960, 135, 240));
    }

    [Fact]
    public void A_place_written_reads_back_the_same()
    {
        // A negative x must survive, since a monitor can lie left of the main one.
        var place = new WindowPlace(-20, 1100, 700, 600, true);
        Assert.Equal(place, WindowMemory.Parse(WindowMemory.Format(place), out string? why));
        Assert.Null(why);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "x": 1, "y": 2, "width": 3 }""")]
    [InlineData("""{ "x": 1, "y": 2, "width": 0, "height": 9 }""")]
    [InlineData("""{ "x": 1.5, "y": 2, "width": 3, "height": 9 }""")]
    [InlineData("""{ "x": "1", "y": 2, "width": 3, "height": 9 }""")]
    [InlineData("""{ "x": 1, "y": 2, "width": 3, "height": 99999999 }""")]
    [InlineData("""{ "x": 1, "y": 2, "width": 3, "height": 9, "fullscreen": "yes" }""")]
    [InlineData("""{ "x": 1, "y": 2, "width": 3, "height": 9""")]
    public void Damage_is_not_a_place(string text)
    {
        Assert.Null(WindowMemory.Parse(Encoding.UTF8.GetBytes(text), out string? why));
        // A refusal has to come with a reason, not just null.
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("large")]
    [InlineData("folder")]
    [InlineData("fifo")]
    public void A_damaged_file_is_moved_aside_with_a_log_line_and_the_window_opens_as_usual(string kind)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorbly-window-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, WindowMemory.FileName);
            switch (kind)
            {
                case "damaged": File.WriteAllText(path, "{ \"x\": 1,"); break;
                // The padding alone is MaxBytes long, so the file exceeds the limit whatever the
                // rest adds.
                case "large": File.WriteAllText(path, "{ \"x\": 1, \"y\": 1, \"width\": 9, \"height\": 9, \"pad\": \"" + new string(' ', WindowMemory.MaxBytes) + "\" }"); break;
                case "folder": Directory.CreateDirectory(path); break;
                case "fifo":
                    // Elsewhere the case passes unchecked; the finally block still removes the
                    // folder.
                    if (!OperatingSystem.IsLinux()) return;
                    // 0x180 is octal 0600, read and write for the owner. Opening a pipe with no
                    // writer for reading normally blocks, so Load must not wait on it.
                    Assert.Equal(0, mkfifo(path, 0x180));
                    break;
            }
            var log = new Log();
            Assert.Null(WindowMemory.Load(dir, log));
            Assert.Contains(log.Lines, l => l.Contains("window: ") && l.Contains("moved aside"));
            // Both checks are needed because the folder case leaves a directory, which File.Exists
            // does not report.
            Assert.False(File.Exists(path) || Directory.Exists(path));
            Assert.Single(Directory.GetFileSystemEntries(dir, WindowMemory.FileName + ".corrupt-*"));

            // The next quit keeps the window's place afresh.
            var place = new WindowPlace(10, 20, 540, 960, false);
            WindowMemory.Save(dir, place, log);
            Assert.Equal(place, WindowMemory.Load(dir, log));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);
}
