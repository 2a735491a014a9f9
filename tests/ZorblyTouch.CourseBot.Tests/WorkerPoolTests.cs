using System.Collections.Concurrent;
using System.Diagnostics;
using ZorblyTouch.CourseBot;

namespace ZorblyTouch.CourseBot.Tests;

/// <summary>
/// The pool's workers, each in a load context of its own: nothing is looked up through a context
/// once its jobs run (a lookup there, met by a collection, stops the whole process for good), and
/// a worker that fails or a job that never ends fails the run with a reason.
/// </summary>
public class WorkerPoolTests
{
    private static Job Level1 => new() { Kind = JobKind.Level, Level = 1, AssetsDir = Support.AssetsDir };

    [Fact]
    public void A_worker_looks_nothing_up_through_its_context_while_it_plays_a_level()
    {
        var run = WorkerPool.LoadWorker(Path.GetDirectoryName(typeof(WorkerPool).Assembly.Location)!);
        var looked = new ConcurrentQueue<string>();
        WorkerPool.LookingUp = name => looked.Enqueue(name.Name ?? name.FullName);
        Outcome outcome;
        try { outcome = JobRunner.FromJson(run(JobRunner.ToJson(Level1))); }
        finally { WorkerPool.LookingUp = null; }
        Assert.True(outcome.Passed, Report.Result(outcome));
        Assert.True(looked.IsEmpty, "looked up while the job ran: " + string.Join(", ", looked.Distinct()));
    }

    [Fact]
    public async Task The_bot_finishes_a_level_when_a_collection_comes_at_every_lookup_through_a_worker_s_context()
    {
        // Apart from the test host: were a lookup still made from inside a job, the collection
        // forced there would stop every thread of the process for good.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(WorkerPoolTests).Assembly.Location);
        info.ArgumentList.Add(Apart.CollectAtLookups);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Only a backstop: the level takes a few seconds, a stopped process for ever.
        using var backstop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await p.WaitForExitAsync(backstop.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the bot never finished level 1 with a collection at every lookup through its worker's context: a lookup from inside a job stopped the process");
        }
        string output = await stdout, errors = await stderr;
        Assert.True(p.ExitCode == 0, output + errors);
        Assert.Equal("level 1: pass", output.Trim());
    }

    [Fact]
    public void A_worker_that_fails_fails_the_run_once_the_others_are_through()
    {
        int finished = 0;
        var e = Assert.Throws<InvalidOperationException>(() => WorkerPool.Run([Level1, Level1], workers: 2, done: _ =>
        {
            if (Interlocked.Increment(ref finished) == 1) throw new IOException("the table could not be written");
        }));
        Assert.Equal("a bot worker failed", e.Message);
        Assert.IsType<IOException>(e.InnerException);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void A_job_that_never_ends_fails_the_run_with_its_title()
    {
        // The job's worker is held in its last step until the run has given up on it.
        var never = new ManualResetEventSlim();
        try
        {
            var e = Assert.Throws<TimeoutException>(() =>
                WorkerPool.Run([Level1], done: _ => never.Wait(), jobLimit: TimeSpan.Zero));
            Assert.StartsWith("the bot's job 'level 1' has run for more than", e.Message);
        }
        finally { never.Set(); }
    }
}

/// <summary>The test assembly run as a program, for what could stop the test host's whole process.</summary>
public static class Apart
{
    public const string CollectAtLookups = "collect-at-lookups";

    public static int Main(string[] args)
    {
        if (args is not [CollectAtLookups])
        {
            Console.Error.WriteLine("usage: ZorblyTouch.CourseBot.Tests " + CollectAtLookups);
            return 2;
        }
        WorkerPool.LookingUp = _ => GC.Collect();
        var outcome = WorkerPool.Run([new Job { Kind = JobKind.Level, Level = 1, AssetsDir = Support.AssetsDir }], workers: 1)[0];
        Console.WriteLine(outcome.Title + ": " + (outcome.Passed ? "pass" : Report.Result(outcome)));
        return 0;
    }
}
