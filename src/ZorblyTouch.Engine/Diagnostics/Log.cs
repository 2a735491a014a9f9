using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace ZorblyTouch.Engine;

/// <summary>
/// The engine's log of plain lines. The newest lines are kept in memory for state dumps (older ones
/// are counted as dropped), and every line can also be appended to a file (timestamped) and echoed
/// to stderr.
/// </summary>
/// <remarks>
/// <see cref="Write"/> may be called from any thread. A file that cannot be opened or written never
/// stops the game: the log carries on in memory and says so once on stderr. The file is capped:
/// when the next line would take it past the cap it is renamed with ".1" appended (replacing the
/// previous one) and a new file is started, so a game left running for days keeps at most two
/// files' worth on disk.
/// </remarks>
public sealed class Log : IDisposable
{
    const string TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";

    // Buffered file output is pushed to disk at most this often from Write, so a chatty frame
    // costs memory copies rather than syscalls; Flush/Dispose push the rest.
    static readonly long FlushIntervalTicks = Stopwatch.Frequency;

    readonly object _gate = new();
    /// <summary>How many of the newest lines <see cref="Lines"/> keeps.</summary>
    public const int KeptLines = 2000;

    /// <summary>The size at which the log file is set aside and a new one started: 4 MiB.</summary>
    public const long DefaultMaxFileBytes = 4L << 20;

    /// <summary>What is appended to the file's name when it is set aside.</summary>
    public const string OlderFileSuffix = ".1";

    static readonly int NewLineBytes = Encoding.UTF8.GetByteCount(Environment.NewLine);

    readonly RecentList<string> _lines = new(KeptLines);
    readonly long _maxFileBytes;
    long _fileBytes;
    readonly bool _toConsole;
    readonly string? _filePath;
    readonly char[] _stamp = new char[TimestampFormat.Length + 8];
    StreamWriter? _file;
    long _lastFileFlush;

    /// <summary>Creates a log kept in memory, optionally appended to <paramref name="filePath"/> and echoed to stderr.</summary>
    /// <param name="filePath">File to append to (its folder is created); null for memory only.</param>
    /// <param name="toConsole">Echo every line to stderr (verbose mode).</param>
    /// <param name="maxFileBytes">The file's cap, see the remarks.</param>
    public Log(string? filePath = null, bool toConsole = false, long maxFileBytes = DefaultMaxFileBytes)
    {
        _toConsole = toConsole;
        _maxFileBytes = Math.Max(1, maxFileBytes);
        if (filePath is null)
            return;

        try
        {
            _filePath = Path.GetFullPath(filePath);
            string? folder = Path.GetDirectoryName(_filePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Opening a named pipe to write waits for a reader that may never come. A device is
            // taken as it is (a link to /dev/null is a way of turning the file off).
            FileKind kind = FileKinds.Of(_filePath);
            if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.CharacterDevice))
                throw new IOException($"it is {FileKinds.Describe(_filePath, kind)}, not a regular file");
            OpenFile();
            // A file left at its cap by the last run is set aside before this run adds to it.
            if (_fileBytes >= _maxFileBytes)
                StartNewFile();
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            _file?.Dispose();
            _file = null;
            ReportFileLost($"log: cannot open {_filePath ?? filePath} ({e.Message}); logging to memory only");
        }
    }

    /// <summary>A snapshot of the newest lines (at most <see cref="KeptLines"/>), in order, without timestamps.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
                return _lines.ToArray();
        }
    }

    /// <summary>The kept lines and, taken at the same moment, how many older ones were dropped.</summary>
    public IReadOnlyList<string> Snapshot(out long dropped)
    {
        lock (_gate)
        {
            dropped = _lines.Dropped;
            return _lines.ToArray();
        }
    }

    /// <summary>Lines kept in memory now.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
                return _lines.Count;
        }
    }

    /// <summary>Lines no longer kept in memory because newer ones took their place (the file still has them).</summary>
    public long DroppedLines
    {
        get
        {
            lock (_gate)
                return _lines.Dropped;
        }
    }

    /// <summary>Lines written since the log was made, kept or dropped.</summary>
    public long LinesWritten
    {
        get
        {
            lock (_gate)
                return _lines.Added;
        }
    }

    /// <summary>Appends one line. Safe from any thread; still works (in memory) after <see cref="Dispose"/>.</summary>
    public void Write(string line)
    {
        line ??= string.Empty;
        lock (_gate)
        {
            _lines.Add(line);
            if (_toConsole)
                Console.Error.WriteLine(line);
            if (_file is not null)
                WriteToFile(line);
        }
    }

    /// <summary>Pushes buffered file output to disk.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_file is null)
                return;
            try
            {
                _file.Flush();
                _lastFileFlush = Stopwatch.GetTimestamp();
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                DropFile(e);
            }
        }
    }

    /// <summary>Flushes and closes the file; later lines are kept in memory only.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_file is null)
                return;
            try
            {
                _file.Dispose();
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                ReportFileLost($"log: writing {_filePath} failed ({e.Message}); logging to memory only");
            }
            _file = null;
        }
    }

    void OpenFile()
    {
        // Shared read/write so a second running copy of the game, or a tail, does not lock us out.
        var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), bufferSize: 8192);
        _lastFileFlush = Stopwatch.GetTimestamp();
    }

    // Sets the full file aside under the older name and starts an empty one. Should the rename be
    // refused, the file is emptied instead: the cap holds either way.
    void StartNewFile()
    {
        string path = _filePath!;
        _file?.Dispose();
        _file = null;
        string? failure = null;
        try
        {
            File.Move(path, path + OlderFileSuffix, overwrite: true);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            failure = e.Message;
            using (new FileStream(path, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
        }
        OpenFile();
        WriteStamped(failure is null
            ? $"log: the earlier lines are in {Path.GetFileName(path)}{OlderFileSuffix}"
            : $"log: could not set the full log aside as {Path.GetFileName(path)}{OlderFileSuffix} ({failure}); it was emptied");
    }

    void WriteStamped(string line)
    {
        // Formatted into a reused buffer: the stamp is the only per-line cost of the file sink.
        DateTime.Now.TryFormat(_stamp, out int length, TimestampFormat, CultureInfo.InvariantCulture);
        _file!.Write(_stamp.AsSpan(0, length));
        _file.WriteLine(line);
        _fileBytes += length + Encoding.UTF8.GetByteCount(line) + NewLineBytes;
    }

    void WriteToFile(string line)
    {
        try
        {
            long bytes = TimestampFormat.Length + Encoding.UTF8.GetByteCount(line) + NewLineBytes;
            if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes)
                StartNewFile();
            WriteStamped(line);
            StreamWriter file = _file!;

            long now = Stopwatch.GetTimestamp();
            if (now - _lastFileFlush >= FlushIntervalTicks)
            {
                file.Flush();
                _lastFileFlush = now;
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            DropFile(e);
        }
    }

    void DropFile(Exception cause)
    {
        StreamWriter? file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // The buffered tail is lost either way; the first failure is the one worth reporting.
        }
        ReportFileLost($"log: writing {_filePath} failed ({cause.Message}); logging to memory only");
    }

    // Kept in Lines too, so a state dump shows why the log file stops short.
    void ReportFileLost(string message)
    {
        _lines.Add(message);
        Console.Error.WriteLine(message);
    }

    static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;
}
