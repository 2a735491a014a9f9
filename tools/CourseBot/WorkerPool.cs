using System.Diagnostics;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace ZorblyTouch.CourseBot;

/// <summary>
/// Runs jobs side by side. The game keeps its live components in static fields (the avatar's,
/// the score's), so two games in one load context would see each other's: each worker thread
/// loads its own copy of the engine, the game and the bot, and gets its jobs as JSON text.
/// </summary>
public static class WorkerPool
{
    private static readonly string[] Isolated = ["ZorblyTouch.Engine", "ZorblyTouch.Game", "CourseBot"];

    /// <summary>How long one job may run before the pool gives up on it: far past any real job's time.</summary>
    public static readonly TimeSpan DefaultJobLimit = TimeSpan.FromMinutes(10);

    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(1);

    /// <summary>Called on a worker's thread whenever its load context is asked for an assembly.</summary>
    internal static Action<AssemblyName>? LookingUp { get; set; }

    /// <summary>
    /// Runs every job and returns their outcomes in order. A worker that fails (its context does
    /// not load, or <paramref name="done"/> throws) fails the run once the others are through,
    /// and a job still running after <paramref name="jobLimit"/> fails it at once with the job's
    /// title, rather than the pool waiting for ever.
    /// </summary>
    public static Outcome[] Run(IReadOnlyList<Job> jobs, int workers = 0, Action<Outcome>? done = null, TimeSpan? jobLimit = null)
    {
        var results = new Outcome[jobs.Count];
        if (jobs.Count == 0) return results;
        if (workers <= 0) workers = Environment.ProcessorCount;
        workers = Math.Min(workers, jobs.Count);
        var limit = jobLimit ?? DefaultJobLimit;
        string dir = Path.GetDirectoryName(typeof(WorkerPool).Assembly.Location)!;
        int next = -1;
        var failures = new Exception?[workers];
        // Per worker: the job it is on and when it began it (a Stopwatch timestamp, 0 while idle).
        var current = new int[workers];
        var since = new long[workers];
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            threads[w] = new Thread(() =>
            {
                try
                {
                    var run = LoadWorker(dir);
                    int k;
                    while ((k = Interlocked.Increment(ref next)) < jobs.Count)
                    {
                        Volatile.Write(ref current[worker], k);
                        Volatile.Write(ref since[worker], Stopwatch.GetTimestamp());
                        results[k] = JobRunner.FromJson(run(JobRunner.ToJson(jobs[k])));
                        done?.Invoke(results[k]);
                        Volatile.Write(ref since[worker], 0L);
                    }
                }
                catch (Exception e)
                {
                    failures[worker] = e;
                    Volatile.Write(ref since[worker], 0L); // a worker that failed runs nothing
                }
            }) { IsBackground = true, Name = "CourseBot worker " + w };
            threads[w].Start();
        }
        foreach (var t in threads)
            while (!t.Join(Poll))
                for (int w = 0; w < workers; w++)
                {
                    long start = Volatile.Read(ref since[w]);
                    if (start == 0 || Stopwatch.GetElapsedTime(start) <= limit) continue;
                    Interlocked.Exchange(ref next, jobs.Count); // the other workers take no more jobs
                    throw new TimeoutException(
                        $"the bot's job '{jobs[Volatile.Read(ref current[w])].Title}' has run for more than {limit.TotalMinutes:0.##} min without finishing (worker {w}); the run is abandoned");
                }
        foreach (var e in failures) if (e != null) throw new InvalidOperationException("a bot worker failed", e);
        return results;
    }

    /// <summary>
    /// A fresh context with the engine, the game and the bot loaded, and every type they name
    /// already looked up, so that nothing of theirs is looked up while a job runs.
    /// </summary>
    /// <remarks>
    /// A custom load context finds an assembly by calling back into managed code (its
    /// <see cref="WorkerContext.Load"/>), and an assembly name a module has not used yet is looked
    /// up on its first use: often while the runtime prepares the first call of a method whose
    /// parameters hold a struct of that assembly (the game's first component table reader, taking
    /// a JsonElement, is the game's first use of System.Text.Json). A collection that starts in
    /// that moment, on any thread, walks that call's parameters and needs the struct's type: the
    /// lookup it starts for it, inside the collection, waits for the collection to end, which it
    /// never does, and every other thread of the process waits with it. Looking every type up
    /// here, outside any such call, leaves a collection nothing to look up.
    /// </remarks>
    internal static Func<string, string> LoadWorker(string dir)
    {
        var context = new WorkerContext(dir);
        Assembly? bot = null;
        foreach (var name in Isolated)
        {
            var assembly = context.LoadFromAssemblyPath(Path.Combine(dir, name + ".dll"));
            ResolveTypeReferences(assembly);
            if (name == "CourseBot") bot = assembly;
        }
        var method = bot!.GetType(typeof(JobRunner).FullName!)!.GetMethod(nameof(JobRunner.RunJson))!;
        return method.CreateDelegate<Func<string, string>>();
    }

    /// <summary>Looks up every type the assembly's metadata names from another assembly, in the assembly's own load context.</summary>
    private static void ResolveTypeReferences(Assembly assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var metadata = pe.GetMetadataReader();
        var module = assembly.ManifestModule;
        foreach (var reference in metadata.TypeReferences)
            module.ResolveType(MetadataTokens.GetToken(reference));
    }

    private sealed class WorkerContext(string dir) : AssemblyLoadContext("CourseBot worker")
    {
        protected override Assembly? Load(AssemblyName name)
        {
            LookingUp?.Invoke(name);
            if (Array.IndexOf(Isolated, name.Name) < 0) return null;
            var path = Path.Combine(dir, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
