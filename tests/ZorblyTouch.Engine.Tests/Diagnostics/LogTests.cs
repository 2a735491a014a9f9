/*
 * Checks the log in memory, in its file and on stderr. Memory holds the newest lines without a
 * timestamp, while the file gets them stamped and is set aside when it reaches a size cap. Most
 * tests write through a Log, flush or dispose it so that the file is complete, and then compare
 * the file's lines with what was written. The stderr tests have a class of their own because they
 * replace a stream shared by the whole process.
 */
using System.Text;
using System.Text.RegularExpressions;
using ZorblyTouch.Engine.Tests.Storage;

namespace ZorblyTouch.Engine.Tests.Diagnostics;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The group captures the bare line behind the stamp, for comparison with the text that was
    /// written.
    /// </summary>
    static readonly Regex Stamped = new(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (.*)$");

    /// <summary>
    /// xUnit makes a new instance for each test case, so cases do not share a folder or a log file.
    /// </summary>
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    static string[] ReadShared(string path)
    {
        // The log may still hold the file open for writing, so the reader has to allow that
        // sharing or the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Lines_are_kept_bare_and_in_order()
    {
        using var log = new Log();
        log.Write("one");
        log.Write("two");
        // Taken before the third write, this list must stay at two entries: Lines hands out a
        // snapshot and not a live view.
        IReadOnlyList<string> snapshot = log.Lines;
        log.Write("three");

        Assert.Equal(["one", "two"], snapshot);
        Assert.Equal(["one", "two", "three"], log.Lines);
    }

    [Fact]
    public void The_file_gets_timestamped_lines_appended_in_a_new_folder()
    {
        string path = Path.Combine(_folder.Path, "nested", "deeper", DataPaths.LogFileName);
        using (var first = new Log(path))
        {
            first.Write("started");
            first.Write("héllo ✓");
            Assert.Equal(["started", "héllo ✓"], first.Lines);
        }
        using (var second = new Log(path))
            second.Write("again");

        // Checks the raw bytes, because a StreamReader would swallow a byte order mark without a
        // trace.
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(Encoding.UTF8.Preamble));
        string[] fileLines = ReadShared(path);
        Assert.All(fileLines, l => Assert.Matches(Stamped, l));
        Assert.Equal(["started", "héllo ✓", "again"], fileLines.Select(l => Stamped.Match(l).Groups[1].Value));
    }

    [Fact]
    public void Flush_puts_everything_written_so_far_on_disk()
    {
        string path = _folder.File(DataPaths.LogFileName);
        using var log = new Log(path);
        for (int i = 0; i < 200; i++)
            log.Write("line " + i);

        log.Flush();

        // Reads while the log is still open, so that Flush and not Dispose must have brought the
        // lines to disk.
        Assert.Equal(200, ReadShared(path).Length);
    }

    [Fact]
    public void Writes_from_many_threads_all_land_in_each_threads_order()
    {
        using var log = new Log(_folder.File(DataPaths.LogFileName));
        const int Threads = 8, PerThread = 2000;

        // Each value of t stands for one writer, whose own lines are written in sequence; lines of
        // different writers may mix freely.
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            for (int i = 0; i < PerThread; i++)
                log.Write($"{t} {i}");
        });

        // The file has every line; memory the newest ones, each thread's still in order.
        log.Dispose();
        // The stamp has 23 characters and a space follows, so the text starts at index 24.
        string[] file = File.ReadAllLines(_folder.File(DataPaths.LogFileName)).Select(l => l[24..]).ToArray();
        Assert.Equal(Threads * PerThread, file.Length);
        AssertEachThreadInOrder(file, fromStart: true);

        IReadOnlyList<string> lines = log.Lines;
        Assert.Equal(Log.KeptLines, lines.Count);
        Assert.Equal(Threads * PerThread - Log.KeptLines, log.DroppedLines);
        // Memory must equal the tail of the file, which shows that both took the lines in the same
        // overall order.
        Assert.Equal(file[^Log.KeptLines..], lines);
        AssertEachThreadInOrder(lines, fromStart: false);

        // The array holds the number expected next from each writer. After the line "3 17" writer
        // 3 must continue with 18. A writer's first line must be 0 in the file, but in memory it
        // may be any number, since older lines were dropped.
        static void AssertEachThreadInOrder(IReadOnlyList<string> lines, bool fromStart)
        {
            var next = new int?[Threads];
            foreach (string line in lines)
            {
                int t = int.Parse(line.AsSpan(0, line.IndexOf(' ')));
                int i = int.Parse(line.AsSpan(line.IndexOf(' ') + 1));
                if (next[t] is not null || fromStart) Assert.Equal(next[t] ?? 0, i);
                next[t] = i + 1;
            }
        }
    }

    [Fact]
    public void Writing_a_constant_line_does_not_allocate_beyond_list_growth()
    {
        using var log = new Log();
        for (int i = 0; i < Log.KeptLines; i++) // the kept lines are full, so the next writes reuse their room
            log.Write("warm");

        // The log has no file here, so the measurement covers keeping the line in memory.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            log.Write("frame");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    // A game left running for days: the file is capped, the lines before the cap go to ".1", and
    // between the two files nothing of the newest stretch is missing.
    [Theory]
    [InlineData("runs past the cap", 0, null)]
    [InlineData("a full file left by the last run", 4096, null)]
    [InlineData("a directory in the way of the older file", 0, "directory")]
    public void The_file_is_capped_and_the_full_one_set_aside(string why, int leftBytes, string? olderInTheWay)
    {
        // Each stamped line takes at least 31 bytes, so 1000 of them pass this cap several times
        // over, and the older file is replaced along the way.
        const long Cap = 4096;
        string path = _folder.File(DataPaths.LogFileName);
        string older = path + Log.OlderFileSuffix;
        // The text plus its newline comes to exactly leftBytes, so in that case the file is
        // already at the cap when the log opens it.
        if (leftBytes > 0) File.WriteAllText(path, new string('x', leftBytes - 1) + "\n");
        // The directory contains another one, so it cannot be removed by a simple delete.
        if (olderInTheWay is not null) Directory.CreateDirectory(Path.Combine(older, "inside"));

        using (var log = new Log(path, maxFileBytes: Cap))
            for (int i = 0; i < 1000; i++)
                log.Write("line " + i);

        string[] current = ReadShared(path);
        Assert.True(new FileInfo(path).Length <= Cap, $"{why}: the file has {new FileInfo(path).Length} bytes");
        Assert.Equal("line 999", Stamped.Match(current[^1]).Groups[1].Value);
        var bare = current.Select(l => Stamped.Match(l).Groups[1].Value).ToArray();
        if (olderInTheWay is null)
        {
            Assert.Equal($"log: the earlier lines are in {DataPaths.LogFileName}{Log.OlderFileSuffix}", bare[0]);
            Assert.True(new FileInfo(older).Length <= Cap, $"{why}: the older file has {new FileInfo(older).Length} bytes");
            // The older file ends with the line just before the current file's first.
            int first = int.Parse(bare[1]["line ".Length..]);
            string lastOlder = ReadShared(older)[^1];
            Assert.Equal($"line {first - 1}", Stamped.Match(lastOlder).Groups[1].Value);
        }
        else
        {
            // The cap holds even when the file cannot be set aside; the log then starts over and
            // says so in its first line.
            Assert.Contains("could not set the full log aside", bare[0]);
            Assert.True(Directory.Exists(older), "what was in the way is left alone");
        }
    }
}

/// <summary>
/// Carries no code: xUnit finds the collection by name, and using nameof here and on the test class
/// keeps the two names equal.
/// </summary>
[CollectionDefinition(nameof(StderrCollection), DisableParallelization = true)]
public sealed class StderrCollection;

/// <summary>Swaps the process-wide stderr, so it runs alone.</summary>
[Collection(nameof(StderrCollection))]
public sealed class LogConsoleTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    static string CaptureStderr(Action action)
    {
        // Restored in the finally block, so that a failing action does not leave later tests
        // writing into the captured text.
        TextWriter original = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            action();
        }
        finally
        {
            Console.SetError(original);
        }
        return captured.ToString();
    }

    /// <summary>
    /// Null stands for a log built without the argument, which checks that the default is quiet.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(false, "")]
    [InlineData(true, "hello\n")]
    public void Stderr_gets_lines_only_when_verbose(bool? toConsole, string expected)
    {
        string output = CaptureStderr(() =>
        {
            using var log = toConsole is bool verbose ? new Log(toConsole: verbose) : new Log();
            log.Write("hello");
        });

        Assert.Equal(expected.Replace("\n", Environment.NewLine), output);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_once_and_logging_goes_on()
    {
        // A plain file stands where the log's folder should be, so neither the folder nor the log
        // file can be created.
        string blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        string path = Path.Combine(blocker, DataPaths.LogFileName);
        // Declared outside the captured action so that its lines can be examined after it has been
        // disposed.
        Log? log = null;

        string output = CaptureStderr(() =>
        {
            log = new Log(path);
            log.Write("still here");
            log.Flush();
            log.Dispose();
        });

        string[] reported = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Opening, writing, flushing and disposing all run without a file, yet just one report may
        // reach stderr, even though console output was not asked for.
        Assert.Single(reported);
        Assert.Contains(path, reported[0]);
        // The report is itself the first kept line, so the written text follows at index 1.
        Assert.Equal(["still here"], log!.Lines.Skip(1));
        Assert.Contains(path, log.Lines[0]);
    }

}
