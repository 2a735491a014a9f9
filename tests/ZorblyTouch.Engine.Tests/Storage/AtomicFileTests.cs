/*
 * Checks AtomicFile against a real file system: a write swaps the whole file, replaces a link
 * instead of writing through it, and tidies up when it fails. xUnit builds a new instance for each
 * test, so the tests share no folder; the constructor makes it and Dispose removes it.
 */
namespace ZorblyTouch.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_nothing_beside_it()
    {
        string path = Path.Combine(_dir, "sub", "board.json");
        // The "sub" folder does not exist yet, so the first write has to make it; the second then
        // meets an existing file.
        AtomicFile.Write(path, "first"u8);
        AtomicFile.Write(path, "second, longer"u8);
        Assert.Equal("second, longer", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.Combine(_dir, "sub")));
    }

    [Fact]
    public void A_link_planted_at_the_path_is_replaced_not_followed()
    {
        if (OperatingSystem.IsWindows()) return;
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        string path = Path.Combine(_dir, "sharedimg.png");
        File.CreateSymbolicLink(path, victim);
        AtomicFile.Write(path, "picture"u8);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // LinkTarget is null only for something that is not a link, so this shows the link itself
        // was replaced.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("picture", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_the_old_file_and_no_temporary_one()
    {
        string path = Path.Combine(_dir, "board.json");
        AtomicFile.Write(path, "old"u8);
        // A folder where the file should go: the rename fails.
        string blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "x"), "");
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(blocked, "new"u8));
        Assert.Equal("old", File.ReadAllText(path));
        // "blocked" sits directly in _dir, so this looks for leftovers beside it.
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void A_private_folder_is_for_its_user_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        string folder = Path.Combine(_dir, "cache");
        AtomicFile.CreatePrivateFolder(folder);
        // The comparison is exact (0700), so any bit for group or others fails it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }
}
