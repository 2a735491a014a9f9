/*
 * Places different kinds of file system objects at a path and checks how SideFile.Read, Log,
 * Script.Load and ResourceLoader deal with them. Make builds the object, the code under test runs
 * through Watchdog wherever it might block, and the assertions look at the outcome and at the
 * words used to explain a refusal. Shell starts the programs mkfifo and ln, so these tests need a
 * Unix-like system that has them.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace ZorblyTouch.Engine.Tests.Storage;

/// <summary>What sits at a path is found out before it is opened: nothing waits on a pipe or reads a device.</summary>
public sealed class SideFileTests : IDisposable
{
    readonly TempFolder _folder = new();
    /// <summary>
    /// Stays unbound unless a case asks for a socket. It is a field so that it remains open while
    /// the path is being read.
    /// </summary>
    readonly Socket _socket = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);

    public void Dispose()
    {
        _socket.Dispose();
        _folder.Dispose();
    }

    /// <summary>Makes each kind of thing that can stand where a side file belongs.</summary>
    internal static void Make(string kind, string path, Socket socket)
    {
        // The link cases put their targets beside the path, in the same temp folder, so disposing
        // the folder removes both.
        string dir = Path.GetDirectoryName(path)!;
        switch (kind)
        {
            case "missing": break;
            case "a file": File.WriteAllText(path, "hello"); break;
            case "an empty file": File.WriteAllText(path, ""); break;
            case "a file of 300 bytes": File.WriteAllText(path, new string('x', 300)); break;
            case "a link to a file": File.WriteAllText(path + ".real", "hello"); File.CreateSymbolicLink(path, path + ".real"); break;
            case "a link to a file of 300 bytes": File.WriteAllText(path + ".real", new string('x', 300)); File.CreateSymbolicLink(path, path + ".real"); break;
            case "a dangling link": File.CreateSymbolicLink(path, Path.Combine(dir, "nowhere")); break;
            // Opening a pipe to read normally waits until someone opens it to write. Nobody does
            // here, so code that opens before checking hangs.
            case "a named pipe": Shell.Run("mkfifo", path); break;
            case "a link to a named pipe": Shell.Run("mkfifo", path + ".pipe"); File.CreateSymbolicLink(path, path + ".pipe"); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "a directory": Directory.CreateDirectory(path); break;
            // Binding is what creates the entry at the path. Unix socket paths are limited to
            // roughly a hundred bytes, so the temp path has to stay short.
            case "a socket": socket.Bind(new UnixDomainSocketEndPoint(path)); break;
            // A misspelt kind fails loudly; otherwise it would leave the path empty and look like
            // "missing".
            default: throw new ArgumentException(kind);
        }
    }

    public static TheoryData<string, SideFileOutcome, string> Kinds => new()
    {
        { "missing", SideFileOutcome.Missing, "" },
        { "a file", SideFileOutcome.Read, "hello" },
        { "an empty file", SideFileOutcome.Read, "" },
        { "a file of 300 bytes", SideFileOutcome.TooLarge, new string('x', 256) },
        { "a link to a file", SideFileOutcome.Read, "hello" },
        // The size that counts is that of what the link leads to, not of the link.
        { "a link to a file of 300 bytes", SideFileOutcome.TooLarge, new string('x', 256) },
        { "a dangling link", SideFileOutcome.Missing, "" },
        { "a named pipe", SideFileOutcome.NotAFile, "named pipe" },
        { "a link to a named pipe", SideFileOutcome.NotAFile, "named pipe" },
        { "a link to /dev/zero", SideFileOutcome.NotAFile, "a link to /dev/zero, a character device" },
        { "a link to /dev/urandom", SideFileOutcome.NotAFile, "character device" },
        { "a directory", SideFileOutcome.NotAFile, "a directory" },
        { "a socket", SideFileOutcome.NotAFile, "a socket" },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Only_a_regular_file_is_read_and_only_up_to_its_limit(string kind, SideFileOutcome outcome, string expected)
    {
        string path = _folder.File("side.json");
        Make(kind, path, _socket);

        // The limit of 256 lies between the 5 bytes of "hello" and the 300 of the large file.
        // TooLarge still hands back the first 256 bytes.
        var read = Watchdog.Run(kind, () => SideFile.Read(path, 256));

        Assert.Equal(outcome, read.Outcome);
        // The expected text has two meanings: the exact content when bytes were returned,
        // otherwise a fragment of the problem message. The empty text in the missing rows matches
        // any message.
        if (outcome is SideFileOutcome.Read or SideFileOutcome.TooLarge) Assert.Equal(expected, Encoding.UTF8.GetString(read.Bytes));
        else Assert.Contains(expected, read.Problem);
        if (outcome == SideFileOutcome.TooLarge) Assert.Contains("more than 256 bytes", read.Problem);
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_not_read_past_it()
    {
        string path = _folder.File("big");
        using (var f = File.Create(path)) f.SetLength(512L << 20); // sparse: takes no disk
        // Called directly and not through Watchdog, because this counter sees only the current
        // thread and would miss work done on another.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var read = SideFile.Read(path, 1 << 20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(SideFileOutcome.TooLarge, read.Outcome);
        Assert.Equal(1 << 20, read.Bytes.Length);
        // 8 MiB leaves room for the 1 MiB result and its buffers, yet is far below the 512 MiB
        // that reading the whole file would take.
        Assert.True(allocated < 8L << 20, $"{allocated} bytes allocated to read 1 MiB");
    }

    [Fact]
    public void A_named_pipe_where_the_log_goes_leaves_the_log_in_memory()
    {
        string path = _folder.File(DataPaths.LogFileName);
        Shell.Run("mkfifo", path);
        // Opening a pipe to write also waits, for a reader. The constructor must neither hang nor
        // throw, and later lines must still be kept in memory.
        var log = Watchdog.Run("log", () => new Log(path));
        log.Write("still here");
        Assert.Contains(log.Lines, l => l.Contains("named pipe") && l.Contains("logging to memory only"));
        Assert.Contains("still here", log.Lines);
        log.Dispose();
    }

    [Theory]
    [InlineData("a named pipe", "named pipe")]
    [InlineData("a link to /dev/zero", "character device")]
    [InlineData("a directory", "a directory")]
    public void A_script_that_is_not_a_file_is_refused_without_waiting(string kind, string said)
    {
        string path = _folder.File("script.txt");
        Make(kind, path, _socket);
        // The exception is caught inside the work and returned as its result. Thrown out of the
        // task it would arrive wrapped in an AggregateException and its message would be harder to
        // check.
        var e = Watchdog.Run(kind, () => Assert.ThrowsAny<IOException>(() => Script.Load(path)));
        Assert.Contains(said, e.Message);
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a directory")]
    public void Content_that_is_not_a_file_is_left_out_with_a_log_line(string kind)
    {
        Directory.CreateDirectory(_folder.File("Prefab"));
        Directory.CreateDirectory(_folder.File("AUDIO"));
        // Assets are asked for without an extension; the prefab is looked up as .json and the clip
        // as .wav, so both loading paths meet the same kind of object.
        Make(kind, _folder.File(Path.Combine("Prefab", "Thing.json")), _socket);
        Make(kind, _folder.File(Path.Combine("AUDIO", "BEEP.wav")), _socket);
        var log = new Log();
        var loader = new ResourceLoader(_folder.Path, log);

        Assert.Null(Watchdog.Run(kind, () => loader.Load<GameObject>("Prefab/Thing")));
        Assert.Null(Watchdog.Run(kind, () => loader.Load<AudioClip>("AUDIO/BEEP")));
        // A null result alone would also fit a missing asset. The two log lines, one per asset,
        // show that each was found and refused.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("could not be read") && l.Contains("not a regular file")));
    }
}

/// <summary>Small shell steps the file tests need (named pipes, hard links).</summary>
internal static class Shell
{
    /// <summary>
    /// Arguments go to the program as a list, with no shell to split or expand them, so a path with
    /// spaces stays whole. A non-zero exit fails the test with the program's own error text.
    /// </summary>
    public static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }
}

/// <summary>A watchdog, not a measurement: something that hangs fails its test instead of the whole run.</summary>
internal static class Watchdog
{
    /// <summary>
    /// Runs the work on a pool thread and waits at most 30 seconds. Work that times out is not
    /// cancelled and keeps its thread. An exception from the work reaches the caller inside an
    /// AggregateException.
    /// </summary>
    public static T Run<T>(string name, Func<T> work)
    {
        var task = Task.Run(work);
        if (!task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException($"{name}: never returned");
        return task.Result;
    }
}
