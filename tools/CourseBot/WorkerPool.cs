using System.Reflection;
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

    private static Func<string, string> LoadWorker(string dir)
    {
        var context = new WorkerContext(dir);
        var bot = context.LoadFromAssemblyPath(Path.Combine(dir, "CourseBot.dll"));
        var method = bot.GetType(typeof(JobRunner).FullName!)!.GetMethod(nameof(JobRunner.RunJson))!;
        return method.CreateDelegate<Func<string, string>>();
    }

    private sealed class WorkerContext(string dir) : AssemblyLoadContext("CourseBot worker")
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (Array.IndexOf(Isolated, name.Name) < 0) return null;
            var path = Path.Combine(dir, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
