namespace ZorblyTouch.Desktop.Tests;

/// <summary>A scratch folder for tests that run the program itself (in this process) on files they plant.</summary>
public abstract class ProgramFolder : IDisposable
{
    protected readonly string _dir;

    protected ProgramFolder(string prefix)
    {
        _dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>The program run with these arguments: its exit code and what it wrote to stderr.</summary>
    protected static (int Code, string Stderr) Program(params string[] args)
    {
        var stderr = new StringWriter();
        int code = Desktop.Program.Run(args, new StringWriter(), stderr);
        return (code, stderr.ToString());
    }

    /// <summary>A script file in the folder holding <paramref name="text"/>.</summary>
    protected string Script(string text)
    {
        string path = Path.Combine(_dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }
}
