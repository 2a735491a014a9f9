using System.Net;
using System.Net.Sockets;
using System.Text;
using ZorblyTouch.Desktop.Services;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using Task = System.Threading.Tasks.Task;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>A database on the loopback that answers every request with what the test set.</summary>
internal sealed class LoopbackDatabase : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    public volatile string Body = "null";
    public volatile int Status = 200;
    public volatile int DelayMs;
    public int Requests;
    private int _current;
    /// <summary>The most requests ever under way at once.</summary>
    public int MostAtOnce;
    public volatile string? LastPath;

    public LoopbackDatabase()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Address);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Address { get; }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    Interlocked.Increment(ref Requests);
                    int now = Interlocked.Increment(ref _current);
                    int most;
                    while (now > (most = Volatile.Read(ref MostAtOnce)) && Interlocked.CompareExchange(ref MostAtOnce, now, most) != most) { }
                    LastPath = ctx.Request.Url!.AbsolutePath;
                    if (DelayMs > 0) await Task.Delay(DelayMs, _stop.Token);
                    var bytes = Encoding.UTF8.GetBytes(Body);
                    ctx.Response.StatusCode = Status;
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(bytes, _stop.Token);
                    ctx.Response.Close();
                }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
                finally { Interlocked.Decrement(ref _current); }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }

    public static string Record(string min, string current, string? iosMin = null, string? iosCurrent = null) => $$"""
        { "Android": { "MinVersion": {{min}}, "CurrentVersion": {{current}}, "HardMessage": "Android must update", "SoftMessage": "Android may update" },
          "iOS": { "MinVersion": {{iosMin ?? min}}, "CurrentVersion": {{iosCurrent ?? current}}, "HardMessage": "iOS must update", "SoftMessage": "iOS may update" } }
        """;
}

public class RemoteRecordTests
{
    private static RemoteRead ReadOnce(RestRecordReader reader, string address, CancellationToken cancel = default)
    {
        var done = new TaskCompletionSource<RemoteRead>();
        reader.ReadOnce(address, "VersionManagement", r => done.TrySetResult(r), cancel);
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(10)), "the read never finished");
        return done.Task.Result;
    }

    // body, status, delay, outcome: "ok" or the start of the failure's reason
    public static TheoryData<string, int, int, string> Answers => new()
    {
        { LoopbackDatabase.Record("1.2", "1.5"), 200, 0, "ok" },
        { "null", 200, 0, "ok" },                                 // nothing at the path
        { "{ \"Android\": ", 200, 0, "the answer is not JSON" },
        { "<html>busy</html>", 200, 0, "the answer is not JSON" },
        { new string(' ', 5000) + "{}", 200, 0, "the answer is over 4096 bytes" },
        { "{}", 404, 0, "HTTP 404" },
        { """{ "iOS": { "MinVersion": 9, "MinVersion": 0 } }""", 200, 0, "the answer is not JSON (Duplicate property 'MinVersion'" },
        { "{}", 200, 1500, "timed out" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_read_of_the_loopback_database(string body, int status, int delay, string outcome)
    {
        using var db = new LoopbackDatabase { Body = body, Status = status, DelayMs = delay };
        using var h = new ServiceHarness(reader: new RestReaderOptions(TimeSpan.FromMilliseconds(400), 4096));
        var reader = (RestRecordReader)h.Engine.Services.Get<IRemoteRecordReader>()!;
        var read = ReadOnce(reader, db.Address);
        Assert.Equal("/VersionManagement.json", db.LastPath);
        if (outcome == "ok")
        {
            Assert.Equal(RemoteReadStatus.Succeeded, read.Status);
            return;
        }
        Assert.Equal(RemoteReadStatus.Failed, read.Status);
        Assert.StartsWith(outcome, read.Error);
    }

    [Theory]
    [InlineData("https://db.test/VersionManagement.json", "https://db.test/VersionManagement.json")]
    [InlineData("https://db.test/app/VersionManagement.json?auth=KEY#top", "https://db.test/app/VersionManagement.json")]
    [InlineData("https://reader:secret@db.test:8443/VersionManagement.json", "https://db.test:8443/VersionManagement.json")]
    [InlineData("https://db.test/team@work/VersionManagement.json", "https://db.test/team@work/VersionManagement.json")]
    [InlineData("https://ann@db.test/ann@work/VersionManagement.json?auth=KEY", "https://db.test/ann@work/VersionManagement.json")]
    public void The_record_of_reads_shows_an_address_without_its_user_part_query_or_fragment(string address, string shown)
    {
        Assert.Equal(shown, RestRecordReader.Shown(new Uri(address)));
    }

    [Fact]
    public void A_file_address_reads_the_file_itself_and_a_missing_file_fails()
    {
        using var h = new ServiceHarness();
        var reader = (RestRecordReader)h.Engine.Services.Get<IRemoteRecordReader>()!;
        string file = Path.Combine(h.Dir, "record.json");
        File.WriteAllText(file, LoopbackDatabase.Record("1.2", "1.5"));
        var read = ReadOnce(reader, new Uri(file).AbsoluteUri);
        Assert.Equal(RemoteReadStatus.Succeeded, read.Status);
        Assert.Equal(1.2, (double)read.Value!["Android"]!["MinVersion"]!);

        Assert.Equal(RemoteReadStatus.Failed, ReadOnce(reader, new Uri(file + ".missing").AbsoluteUri).Status);
        File.WriteAllText(file, "");
        Assert.Equal(RemoteReadStatus.Failed, ReadOnce(reader, new Uri(file).AbsoluteUri).Status);
    }

    [Fact]
    public void A_read_after_the_reader_closed_fails_rather_than_crashing_its_worker()
    {
        using var db = new LoopbackDatabase();
        using var h = new ServiceHarness();
        var reader = new RestRecordReader(h.Engine, h.Services.Workers, RestReaderOptions.Default);
        reader.Dispose();
        var read = ReadOnce(reader, db.Address);
        Assert.Equal(RemoteReadStatus.Failed, read.Status);
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("a service worker failed"));
    }

    [Fact]
    public void A_read_called_off_is_cancelled_not_failed()
    {
        using var db = new LoopbackDatabase { DelayMs = 3000 };
        using var h = new ServiceHarness();
        var reader = (RestRecordReader)h.Engine.Services.Get<IRemoteRecordReader>()!;
        using var cancel = new CancellationTokenSource(200);
        Assert.Equal(RemoteReadStatus.Cancelled, ReadOnce(reader, db.Address, cancel.Token).Status);
    }

    // record (min, current, iOS min, iOS current), installed, platform, sfx, what shows
    public static TheoryData<string, string, PlatformKind, string, string> HomeCases => new()
    {
        { LoopbackDatabase.Record("1.2", "1.5"), "1.0", PlatformKind.Android, "ON", "forced:Android must update" },
        { LoopbackDatabase.Record("1.0", "1.5"), "1.2", PlatformKind.Android, "ON", "optional:Android may update" },
        { LoopbackDatabase.Record("1.2", "1.5"), "1.2", PlatformKind.Android, "ON", "" },
        { LoopbackDatabase.Record("1.0", "1.5"), "1.5", PlatformKind.Android, "ON", "" },
        { LoopbackDatabase.Record("1.0", "1.5", "1.4", "1.5"), "1.2", PlatformKind.Desktop, "ON", "forced:iOS must update" },
        { LoopbackDatabase.Record("1.2", "1.5"), "1.0", PlatformKind.Android, "OFF", "forced:Android must update" },
        { "garbage{", "1.0", PlatformKind.Android, "ON", "" },
    };

    [Theory]
    [MemberData(nameof(HomeCases))]
    public void The_home_screen_against_the_loopback_database(string body, string installed, PlatformKind platform, string sfx, string shows)
    {
        using var db = new LoopbackDatabase { Body = body };
        using var h = new ServiceHarness(db.Address, installed, platform, prefs: p => p.SetString("SFX", sfx));
        h.Open();
        for (int i = 0; i < 3; i++) { h.Frames(1); h.Settle(); }
        var home = h.Engine.Find("HomeScript")!.GetComponent<HomeScript>()!;
        var panel = home.appUpdatepanel;
        Assert.Equal(shows != "", panel.activeSelf);
        Assert.Equal(body.StartsWith("garbage"), h.Log.Lines.Contains("Crashed...!!"));
        var read = h.Engine.Device.Reads[0];
        Assert.Equal(db.Address + "VersionManagement.json", read.Address);
        Assert.Equal(body.StartsWith("garbage") ? "failed" : "ok", read.Outcome.Split(':')[0]);
        if (shows == "") return;
        var (form, message) = (shows.Split(':')[0], shows.Split(':')[1]);
        Assert.Equal(form == "forced", panel.GetChild(0).GetChild(1).activeSelf);
        Assert.Equal(form == "optional", panel.GetChild(0).GetChild(2).activeSelf);
        Assert.Equal(message, panel.GetChild(0).GetChild(3).GetComponent<Text>()!.text);
        Assert.Equal(sfx == "ON", panel.GetComponent<AudioSource>()!.enabled);
    }

    [Fact]
    public void A_slow_database_keeps_one_read_in_flight_and_the_game_running()
    {
        using var db = new LoopbackDatabase { Body = LoopbackDatabase.Record("1.2", "1.5"), DelayMs = 600 };
        // The reader's own waits stand still: only the database's slowness is real.
        using var h = new ServiceHarness(db.Address, "1.0", reader: new RestReaderOptions(TimeSpan.FromSeconds(2), 4096) { Time = new ManualTime() });
        h.Open();
        h.Wait(0.5f);
        Assert.Equal("reading", Assert.Single(h.Engine.Device.Reads).Outcome);
        Assert.False(h.Engine.Find("HomeScript")!.GetComponent<HomeScript>()!.appUpdatepanel.activeSelf);
        h.Settle();
        Assert.True(h.Engine.Find("HomeScript")!.GetComponent<HomeScript>()!.appUpdatepanel.activeSelf);
        // A database that does not stream is read again only after a wait: every read of the game
        // since was answered from the value it gave.
        h.Wait(1f);
        h.Settle();
        Assert.Equal(1, Volatile.Read(ref db.Requests));
        Assert.Equal(1, Volatile.Read(ref db.MostAtOnce));
    }

    [Fact]
    public void A_file_address_drives_the_update_panel_from_a_script_and_the_dump_lists_the_reads()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorbly-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "record.json");
            File.WriteAllText(file, LoopbackDatabase.Record("1.0", "1.5"));
            using var h = new ServiceHarness("file://" + file, "1.2");
            var d = h.Run("""
                frames 1
                settle
                frames 1
                dump
                """);
            var panel = ServiceHarness.Find(d[0], "appUpdatepanel")!.Value;
            Assert.True(panel.GetProperty("active").GetBoolean());
            var reads = d[0].GetProperty("device").GetProperty("reads");
            Assert.Equal(file, reads[0].GetProperty("address").GetString());
            Assert.Equal("read", reads[0].GetProperty("kind").GetString());
            Assert.Equal("ok", reads[0].GetProperty("outcome").GetString());
        }
        finally { Directory.Delete(dir, true); }
    }
}
