using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop.Services;

/// <summary>
/// Writes a report for every exception that nothing else handled, on the main loop or on a worker
/// thread, into a folder of the data folder: when, which version, which system, which thread, and
/// the stack trace. Nothing personal goes in: the user's name and home folder are taken out of the
/// messages and traces. Reports wait there; each launch says in the log that some are waiting.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    public const string FolderName = "crash-reports";
    private const string Prefix = "crash-";
    private const int KeptReports = 20;

    private readonly string _folder;
    private readonly string _version;
    private readonly Log _log;
    private readonly object _gate = new();
    private bool _started;
    private int _written;

    public CrashReporter(string folder, string version, Log log)
    {
        _folder = folder;
        _version = version;
        _log = log;
    }

    /// <summary>Where the reports go.</summary>
    public string Folder => _folder;

    /// <summary>True once the services library brought the reporter up.</summary>
    public bool IsStarted
    {
        get { lock (_gate) return _started; }
    }

    /// <summary>Starts reporting: exceptions that end a thread, and faulted tasks nobody looked at. Once.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_started) return;
            _started = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        System.Threading.Tasks.TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        _log.Write("crash reporter: started; reports go to " + _folder);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (!_started) return;
            _started = false;
        }
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        System.Threading.Tasks.TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Report(ex, "worker");
    }

    private void OnUnobservedTaskException(object? sender, System.Threading.Tasks.UnobservedTaskExceptionEventArgs e)
    {
        Report(e.Exception, "worker");
        e.SetObserved();
    }

    /// <summary>An exception escaped one of the services' workers: reported when the reporter is up, logged in any case.</summary>
    public void ReportWorkerCrash(Exception e)
    {
        if (Report(e, "worker") == null) _log.Write("a service worker failed: " + Scrub(e.ToString()));
    }

    /// <summary>Writes a report of <paramref name="e"/>; returns its file, or null when the reporter is not up or the file cannot be written.</summary>
    public string? Report(Exception e, string thread)
    {
        if (!IsStarted) return null;
        var now = DateTime.UtcNow;
        string text = Describe(e, thread, now, _version);
        try
        {
            KeepOtherThingsAside();
            AtomicFile.CreatePrivateFolder(_folder);
            string name;
            lock (_gate)
                name = string.Create(CultureInfo.InvariantCulture, $"{Prefix}{now:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}-{++_written}.txt");
            string path = Path.Combine(_folder, name);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));
            _log.Write("crash reporter: report written to " + path);
            DropOldReports();
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            _log.Write($"crash reporter: could not write a report to {_folder} ({io.Message})");
            return null;
        }
    }

    // Something else where the folder belongs (a file, a pipe, a link to a device) would keep every
    // report out for good: it is kept aside as the other damaged files are, and the folder made.
    private void KeepOtherThingsAside()
    {
        var kind = FileKinds.Of(_folder);
        if (kind is FileKind.Missing or FileKind.Directory) return;
        string what = FileKinds.Describe(_folder, kind);
        _log.Write(SideFile.TryMoveAside(_folder, out string target, out string? why)
            ? $"crash reporter: found {what} at {_folder} instead of a folder; kept as {target}"
            : $"crash reporter: found {what} at {_folder} instead of a folder and could not keep it aside ({why})");
    }

    /// <summary>Says in the log how many reports wait from earlier runs.</summary>
    public void LogWaitingReports()
    {
        var waiting = Reports();
        if (waiting.Length == 0) return;
        _log.Write(string.Create(CultureInfo.InvariantCulture,
            $"crash reporter: {waiting.Length} crash report{(waiting.Length == 1 ? " is" : "s are")} waiting in {_folder}, the newest {Path.GetFileName(waiting[^1])}"));
    }

    /// <summary>The report's text.</summary>
    public static string Describe(Exception e, string thread, DateTime utc, string version)
    {
        var b = new StringBuilder();
        b.Append("Zorbly Touch crash report\n");
        b.Append("time: ").Append(utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)).Append('\n');
        b.Append("version: ").Append(version).Append('\n');
        b.Append("system: ").Append(RuntimeInformation.OSDescription).Append(", ").Append(RuntimeInformation.OSArchitecture)
            .Append(", ").Append(RuntimeInformation.FrameworkDescription).Append('\n');
        b.Append("thread: ").Append(thread).Append('\n');
        b.Append("exception:\n").Append(Scrub(e.ToString())).Append('\n');
        return b.ToString();
    }

    /// <summary>The text with the user's home folder and names taken out.</summary>
    public static string Scrub(string text) =>
        Scrub(text, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), PersonalNames());

    /// <summary>
    /// Takes out of <paramref name="text"/> the home folder (as "~", however it is written at its
    /// end: "/home/ann/" is "/home/ann") and each of <paramref name="names"/> (as "&lt;user&gt;").
    /// A name goes wherever it is a path's folder or file name or a part of one, cut off by anything
    /// that is not a letter or a digit ("/tmp/ann-cache", "cache_ann"); in the words around paths only
    /// a name of three letters or more is taken out, so that a short name such as "at" leaves every
    /// "at" of a stack trace alone. Letter case is ignored: a path may spell the name otherwise.
    /// </summary>
    internal static string Scrub(string text, string home, IEnumerable<string> names)
    {
        string folder = home.TrimEnd('/', '\\');
        // A root folder, or a drive, is everybody's: taking it out would only hide the paths.
        if (folder.Length > 1 && !(folder.Length == 2 && folder[1] == ':'))
            text = Regex.Replace(text, Regex.Escape(folder) + @"(?![\p{L}\p{N}._-])", "~", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

        var patterns = new List<(Regex Pattern, bool InWords)>();
        foreach (var name in names.Distinct(StringComparer.OrdinalIgnoreCase))
        {
            if (name.Length < 2 || name == "~") continue;
            patterns.Add((new Regex(@"(?<![\p{L}\p{N}])" + Regex.Escape(name) + @"(?![\p{L}\p{N}])", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant), name.Length >= 3));
        }
        if (patterns.Count == 0) return text;
        return Regex.Replace(text, @"\S+", token =>
        {
            string t = token.Value;
            bool path = t.IndexOfAny(['/', '\\']) >= 0;
            foreach (var (pattern, inWords) in patterns)
                if (path || inWords) t = pattern.Replace(t, "<user>");
            return t;
        });
    }

    // Every name this user goes by here: the account's, the ones the session was given (they can
    // differ, as under sudo or in a container), the home folder's own, and the machine's.
    private static IEnumerable<string> PersonalNames()
    {
        yield return Environment.UserName;
        foreach (var variable in new[] { "USER", "LOGNAME", "USERNAME" })
            if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } name) yield return name;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/', '\\');
        if (Path.GetFileName(home) is { Length: > 0 } last) yield return last;
        yield return Environment.MachineName;
    }

    private string[] Reports()
    {
        try
        {
            if (!Directory.Exists(_folder)) return [];
            var files = Directory.GetFiles(_folder, Prefix + "*.txt");
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    // A game that crashes on every start must not fill the disk with reports.
    private void DropOldReports()
    {
        var files = Reports();
        for (int i = 0; i < files.Length - KeptReports; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
