using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace ZorblyTouch.Engine;

/// <summary>
/// The engine's log of plain lines. Every line is kept in memory for state dumps and can also be
/// appended to a file (timestamped) and echoed to stderr.
/// </summary>
/// <remarks>
/// <see cref="Write"/> may be called from any thread. A file that cannot be opened or written never
/// stops the game: the log carries on in memory and says so once on stderr.
/// </remarks>
public sealed class Log : IDisposable
{
    const string TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";

    // Buffered file output is pushed to disk at most this often from Write, so a chatty frame
    // costs memory copies rather than syscalls; Flush/Dispose push the rest.
    static readonly long FlushIntervalTicks = Stopwatch.Frequency;

    readonly object _gate = new();
    readonly List<string> _lines = new();
    readonly bool _toConsole;
    readonly string? _filePath;
    readonly char[] _stamp = new char[TimestampFormat.Length + 8];
    StreamWriter? _file;
    long _lastFileFlush;

    /// <summary>Creates a log kept in memory, optionally appended to <paramref name="filePath"/> and echoed to stderr.</summary>
    /// <param name="filePath">File to append to (its folder is created); null for memory only.</param>
    /// <param name="toConsole">Echo every line to stderr (verbose mode).</param>
    public Log(string? filePath = null, bool toConsole = false)
    {
        _toConsole = toConsole;
        if (filePath is null)
            return;

        try
        {
            _filePath = Path.GetFullPath(filePath);
            string? folder = Path.GetDirectoryName(_filePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Shared read/write so a second running copy of the game, or a tail, does not lock us out.
            var stream = new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), bufferSize: 8192);
            _lastFileFlush = Stopwatch.GetTimestamp();
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            ReportFileLost($"log: cannot open {_filePath ?? filePath} ({e.Message}); logging to memory only");
        }
    }

    /// <summary>A snapshot of every line written so far, in order, without timestamps.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
                return _lines.ToArray();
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

    void WriteToFile(string line)
    {
        StreamWriter file = _file!;
        try
        {
            // Formatted into a reused buffer: the stamp is the only per-line cost of the file sink.
            DateTime.Now.TryFormat(_stamp, out int length, TimestampFormat, CultureInfo.InvariantCulture);
            file.Write(_stamp.AsSpan(0, length));
            file.WriteLine(line);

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
