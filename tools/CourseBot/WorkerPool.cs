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

    /// <summary>Called on a worker's thread whenever its load context is asked for an assembly.</summary>
    internal static Action<AssemblyName>? LookingUp { get; set; }

    public static Outcome[] Run(IReadOnlyList<Job> jobs, int workers = 0, Action<Outcome>? done = null)
    {
        var results = new Outcome[jobs.Count];
        if (jobs.Count == 0) return results;
        if (workers <= 0) workers = Environment.ProcessorCount;
        workers = Math.Min(workers, jobs.Count);
        string dir = Path.GetDirectoryName(typeof(WorkerPool).Assembly.Location)!;
        int next = -1;
        var failures = new Exception?[workers];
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
                        results[k] = JobRunner.FromJson(run(JobRunner.ToJson(jobs[k])));
                        done?.Invoke(results[k]);
                    }
                }
                catch (Exception e)
                {
                    failures[worker] = e;
                }
            }) { IsBackground = true, Name = "CourseBot worker " + w };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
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
