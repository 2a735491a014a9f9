using System.Diagnostics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// One copy of the game per data folder: a second copy started on it (a menu entry pressed twice,
/// a script run beside the player's window) saves nothing over the first's progress.
/// </summary>
public sealed class DataFolderLockTests() : ProgramFolder("zorbly-lock-")
{
    [Fact]
    public void A_second_copy_on_a_folder_in_use_leaves_it_alone_and_the_folder_is_free_once_the_first_ends()
    {
        string data = Path.Combine(_dir, "data");
        var (code, stderr) = Program("--headless", "--script", Script("wait 1\nsettle"), "--data-dir", data);
        Assert.True(code == 0, stderr);
        string prefs = Path.Combine(data, DataPaths.PrefsFileName);
        byte[] saved = File.ReadAllBytes(prefs);

        Assert.True(DataFolderLock.TryTake(data, out var first));
        using (first)
        {
            (code, stderr) = Program("--headless", "--script", Script("wait 1\nsettle"), "--data-dir", data);
            Assert.Equal(ExitCodes.Usage, code);
            Assert.Contains($"the data folder '{data}' is in use by another copy of the game", stderr);

            // A player's second launch finds the game running and leaves at once (no display is
            // needed to tell: it never gets as far as a window).
            (code, stderr) = Program("--data-dir", data, "--offline");
            Assert.Equal(ExitCodes.Ok, code);
            Assert.Contains($"the game is already running with the data folder '{data}'", stderr);
            Assert.Equal(saved, File.ReadAllBytes(prefs));
        }

        (code, stderr) = Program("--headless", "--script", Script("wait 1"), "--data-dir", data);
        Assert.True(code == 0, stderr);
    }

    [Fact]
    public void The_lock_is_held_across_processes_and_let_go_when_its_holder_is_killed()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string path = Path.Combine(data, DataFolderLock.FileName);
        File.WriteAllText(path, "");
        // flock(1) takes the same lock another copy of the game would (-o: held by flock alone, not its command).
        using var holder = Process.Start(new ProcessStartInfo("flock", ["-o", path, "sleep", "120"]) { UseShellExecute = false })!;
        try
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            bool taken;
            while ((taken = DataFolderLock.TryTake(data, out var probe)) && DateTime.UtcNow < until)
            {
                probe.Dispose();
                Thread.Sleep(20);
            }
            Assert.False(taken, "the other process's lock was never seen");
        }
        finally
        {
            holder.Kill(entireProcessTree: true); // no chance to let go itself: the system does
            holder.WaitForExit();
        }
        Assert.True(DataFolderLock.TryTake(data, out var after));
        after.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_does_not_stop_the_game()
    {
        string file = Path.Combine(_dir, "a file");
        File.WriteAllText(file, "");
        Assert.True(DataFolderLock.TryTake(Path.Combine(file, "data"), out var none));
        none.Dispose();
    }
}
