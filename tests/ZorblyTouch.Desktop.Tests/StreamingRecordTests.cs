/*
 * Tests the reader of the remote version record through the running game: a test plays the
 * database on a loopback socket, runs frames, and judges by the update panel, the log and the
 * device's list of reads. Many begin with Streaming, which opens the home screen and delivers a
 * first value. Connections progress while the test's thread is blocked, so tests wait for a state
 * with WaitForStreams, WaitForNoStream or FramesUntil before they check it. Where waits and
 * timeouts matter a ManualTime is the clock, and there WaitForWait has to come before Advance.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ZorblyTouch.Desktop.Services;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using Mode = ZorblyTouch.Desktop.Tests.StreamingDatabase.Mode;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// The version record streamed from a realtime database on the loopback: one connection for a whole
/// home screen, the update panel following each change, reconnection after a drop, plain reads where
/// the database does not stream, and whatever a hostile database may send.
/// </summary>
public class StreamingRecordTests
{
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);
    /// <summary>
    /// The failure texts below depend on this number: a record may not grow over 4096 bytes, and a
    /// line or an event may not pass 5120, which is 1024 more. Change it and those texts change
    /// too.
    /// </summary>
    private const int Limit = 4096;

    /// <summary>
    /// Without a clock the reader runs on system time; with a ManualTime its waits end when the
    /// test calls Advance.
    /// </summary>
    private static RestReaderOptions Options(TimeProvider? time = null) => new(ReadTimeout, Limit) { Time = time ?? TimeProvider.System };

    private static HomeScript Home(ServiceHarness h) => h.Engine.Find("HomeScript")!.GetComponent<HomeScript>()!;

    /// <summary>What the update panel shows: "forced:message", "optional:message", or "" when it is closed.</summary>
    private static string Shows(ServiceHarness h)
    {
        var panel = Home(h).appUpdatepanel;
        if (!panel.activeSelf) return "";
        var card = panel.GetChild(0);
        // Child 1 is the forced form, child 2 the optional one and child 3 the message. An open
        // panel with neither form active gives "?", which matches no expected value and so fails
        // the test.
        string form = card.GetChild(1).activeSelf ? "forced" : card.GetChild(2).activeSelf ? "optional" : "?";
        return form + ":" + card.GetChild(3).GetComponent<Text>()!.text;
    }

    /// <summary>
    /// Counts failures as the game saw them, which is not the same as the reader's list: offline,
    /// one such line is logged while the list of reads stays empty.
    /// </summary>
    private static int Crashed(ServiceHarness h) => h.Log.Lines.Count(l => l == "Crashed...!!");

    /// <summary>
    /// One entry is one attempt by the reader, not one read by the game: ten minutes on a single
    /// stream still give one entry. Call it again to see a later outcome, since the array is a copy
    /// of the list.
    /// </summary>
    private static ReadRecord[] Reads(ServiceHarness h) => [.. h.Engine.Device.Reads];

    /// <summary>A home screen on the stream with its first value in place.</summary>
    private static ServiceHarness Streaming(StreamingDatabase db, string record, TimeProvider? time = null)
    {
        // The records are measured against this "1.2": a MinVersion of 1.5 forces the update,
        // while 1.0 with a CurrentVersion of 1.5 merely offers it.
        var h = new ServiceHarness(db.Address, "1.2", reader: Options(time));
        h.Open();
        h.Frames(1);
        // Put asserts that some stream is open, so it would fail if sent before the reader has
        // connected.
        db.WaitForStreams(1);
        db.Put("/", record);
        h.Settle();     // the first read waits for the first value
        h.Frames(1);
        return h;
    }

    [Fact]
    public void One_connection_serves_a_ten_minute_home_screen_and_the_panel_follows_each_put_and_patch()
    {
        using var db = new StreamingDatabase();
        using var h = Streaming(db, StreamingDatabase.Record("1.0", "1.5"));
        Assert.Equal("optional:Android may update", Shows(h));

        // 1.3 is above the game's 1.2, so this one field turns the offer into the forced form.
        db.Put("/Android/MinVersion", "1.3");
        h.FramesUntil(() => Shows(h) == "forced:Android must update", "the forced form after a put");
        // A patch merges: CurrentVersion is not named and stays 1.5, so with MinVersion back at
        // 1.0 the offer returns.
        db.Patch("/Android", """{ "MinVersion": 1.0, "SoftMessage": "patched" }""");
        h.FramesUntil(() => Shows(h) == "optional:patched", "the offer after a patch");
        // Putting null removes the key; the record stays valid and the offer shows an empty
        // message.
        db.Put("/Android/SoftMessage", "null");
        h.FramesUntil(() => Shows(h) == "optional:", "the offer without its removed message");
        // The keys of a patch may themselves be paths, so a patch at the root can change two
        // fields inside Android and leave the rest.
        db.Patch("/", """{ "Android/MinVersion": 2, "Android/HardMessage": "by path" }""");
        h.FramesUntil(() => Shows(h) == "forced:by path", "the forced form after a patch of paths");

        h.Wait(600f);   // ten minutes of the home screen: a read on every fixed step
        Assert.Equal("forced:by path", Shows(h));
        Assert.Equal(1, db.Requests);
        var read = Assert.Single(Reads(h));
        Assert.Equal((db.Address + "VersionManagement.json", "stream", "streaming"), (read.Address, read.Kind, read.Outcome));
        // Five panel states but four lines: removing the message kept the optional form, so
        // nothing new was logged. "Crashed...!!" is in the filter so that a failed read would
        // break the match.
        Assert.Equal(["Soft update", "Hard update", "Soft update", "Hard update"],
            h.Log.Lines.Where(l => l is "Soft update" or "Hard update" or "Crashed...!!"));
    }

    [Fact]
    public void A_dropped_stream_fails_the_reads_and_comes_back_after_a_wait_that_doubles()
    {
        var time = new ManualTime();
        using var db = new StreamingDatabase();
        using var h = Streaming(db, StreamingDatabase.Record("1.5", "2.0"), time);
        Assert.Equal("forced:Android must update", Shows(h));

        db.Drop();
        h.FramesUntil(() => Crashed(h) == 1, "a failed read after the drop");
        Assert.Equal("forced:Android must update", Shows(h));   // a failed read changes nothing
        // The timer must exist before the clock moves. Its due time is counted from the clock's
        // present value, so one created after Advance would fall due a second later and the
        // reconnection would not come.
        time.WaitForWait(TimeSpan.FromSeconds(1));
        h.Frames(100);
        Assert.Equal(1, db.Streams);                             // nothing before the wait ends

        time.Advance(TimeSpan.FromSeconds(1));
        db.WaitForStreams(2);
        db.Put("/", StreamingDatabase.Record("1.0", "1.5"));
        h.FramesUntil(() => Shows(h) == "optional:Android may update", "the offer from the new stream");

        db.Drop();
        // The wait is now 2 s although the second stream delivered a value, so a value alone does
        // not set it back to 1 s.
        time.WaitForWait(TimeSpan.FromSeconds(2));
        h.FramesUntil(() => Crashed(h) == 2, "a failed read after the second drop");
        // The clock is not moved through this wait, so no third stream can have opened.
        Assert.Equal(2, db.Streams);
        var reads = Reads(h);
        Assert.Equal(2, reads.Length);
        Assert.All(reads, r => Assert.Equal(("stream", "failed: the database closed the stream"), (r.Kind, r.Outcome)));
    }

    // how the database answers the stream's request, the requests the first value takes
    [Theory]
    [InlineData(Mode.Plain, 1)]            // plain JSON: that answer is the first value
    [InlineData(Mode.RefusesStreams, 2)]   // an error: one plain read at once
    public void A_database_that_does_not_stream_is_read_plainly_at_most_every_5_s(Mode mode, int first)
    {
        var time = new ManualTime();
        using var db = new StreamingDatabase { Answers = mode, Body = StreamingDatabase.Record("1.5", "2.0") };
        using var h = new ServiceHarness(db.Address, "1.2", reader: Options(time));
        h.Open();
        h.Frames(1);
        h.Settle();
        h.Frames(1);
        Assert.Equal("forced:Android must update", Shows(h));
        Assert.Equal(first, db.Requests);

        for (int round = 0; round < 3; round++)
        {
            time.WaitForWait(TimeSpan.FromSeconds(5));
            h.Frames(200);   // 250 reads of the game, every one answered from the last value
            // The count grows by one for each 5 s wait that is ended: 1, 2, 3 for plain answers
            // and 2, 3, 4 where the stream was refused first.
            Assert.Equal(first + round, db.Requests);
            bool offer = round % 2 == 0;
            // The body is swapped while the reader is waiting, before Advance sets off the next
            // request, so that request must bring the new one. The rounds alternate offer, forced,
            // offer, which makes each read visible on the panel.
            db.Body = offer ? StreamingDatabase.Record("1.0", "1.5") : StreamingDatabase.Record("1.5", "2.0");
            time.Advance(TimeSpan.FromSeconds(5));
            h.FramesUntil(() => Shows(h) == (offer ? "optional:Android may update" : "forced:Android must update"), "the panel after a plain read");
        }
        var reads = Reads(h);
        Assert.Equal(db.Requests, reads.Length);
        // Even the first attempt, which asked for a stream, is listed as "read" once the answer is
        // not one.
        Assert.All(reads, r => Assert.Equal("read", r.Kind));
        Assert.Equal(mode == Mode.RefusesStreams ? "failed: HTTP 406" : "ok", reads[0].Outcome);
        Assert.All(reads[1..], r => Assert.Equal("ok", r.Outcome));
    }

    // where the redirect points ({ftp} is a listener that must see no connection), the failure
    public static TheoryData<string, string> Redirects => new()
    {
        { "file:///etc/passwd", "a redirect to a file: address" },
        { "data:application/json,{}", "a redirect to a data: address" },
        { "ftp://127.0.0.1:{ftp}/y", "a redirect to a ftp: address" },
        { "javascript:alert(1)", "a redirect to a javascript: address" },
        { "/VersionManagement.json", "more than 3 redirects" },
        { "", "a redirect without an address" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_anywhere_but_http_is_a_failed_read_and_nothing_else_is_reached(string location, string why)
    {
        // Listens without accepting: a connection would stay in the queue, where Pending below
        // would report it.
        using var ftp = new TcpListener(IPAddress.Loopback, 0);
        ftp.Start();
        using var db = new StreamingDatabase { Answers = Mode.Redirects };
        db.RedirectTo = location.Replace("{ftp}", ((IPEndPoint)ftp.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // This clock is never advanced, so the read has to end through the failure itself and not
        // a timeout, and no retry can add a second entry to the list.
        using var h = new ServiceHarness(db.Address, "1.0", reader: Options(new ManualTime()));
        h.Open();
        h.Frames(1);
        h.Settle();     // the read ends: it is not left waiting
        h.Frames(20);
        Assert.StartsWith("failed: " + why, Assert.Single(Reads(h)).Outcome);
        Assert.Equal(1, Crashed(h));
        Assert.False(ftp.Pending());
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("a service worker failed") || l.StartsWith("error"));
        Assert.Equal("", Shows(h));
    }

    [Fact]
    public void A_redirect_to_http_is_followed()
    {
        // The database serves paths under /moved/ as a stream even in this mode, so the two
        // requests counted below are the redirect and the stream it led to.
        using var db = new StreamingDatabase { Answers = Mode.Redirects };
        db.RedirectTo = db.Address + "moved/VersionManagement.json";
        using var h = Streaming(db, StreamingDatabase.Record("1.5", "2.0"));
        Assert.Equal("forced:Android must update", Shows(h));
        Assert.Equal(2, db.Requests);
    }

    /// <summary>
    /// Deep(2) is "[[]]": the brackets balance, so it is the depth that gets refused and not a
    /// syntax error.
    /// </summary>
    private static string Deep(int depth) => new string('[', depth) + new string(']', depth);

    // what a hostile database sends after the first value, the failure the stream ends with
    public static TheoryData<string, Action<StreamingDatabase>, string> Hostile => new()
    {
        { "a long line", db => db.SendRaw(Encoding.ASCII.GetBytes(new string('x', 6000))), "a line over 5120 bytes" },
        { "a long event", db => db.SendRaw(Encoding.ASCII.GetBytes("event: put\n" + string.Concat(Enumerable.Repeat("data: " + new string('x', 600) + "\n", 10)))), "an event over 5120 bytes" },
        // All at once: the reader may close the stream as soon as the record is too big, before
        // the later patches would be sent.
        { "a growing record", db => db.SendRaw(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 8).Select(i =>
            "event: patch\ndata: {\"path\":\"/Android\",\"data\":" + $$"""{ "pad{{i}}": "{{new string('x', 1000)}}" }""" + "}\n\n")))), "the record grew over 4096 bytes" },
        { "not JSON", db => db.Send("put", "{nope"), "a put event that is not JSON" },
        { "a key twice", db => db.Send("put", """{"path":"/","data":{"iOS":{"MinVersion":9,"MinVersion":0}}}"""), "a put event that is not JSON (Duplicate property 'MinVersion'" },
        { "no path", db => db.Send("put", """{"data":1}"""), "a put event without a path and data" },
        { "a deep path", db => db.Put("/" + string.Join("/", Enumerable.Range(0, 17)), "1"), "a path of more than 16 names" },
        { "deep JSON", db => db.Put("/Android", Deep(40)), "a put event that is not JSON" },
        { "a patch of a number", db => db.Patch("/", "5"), "a patch event whose data is not an object" },
        { "cancel", db => db.Send("cancel", "Permission denied"), "the database cancelled the stream" },
        { "auth_revoked", db => db.Send("auth_revoked", "credential is no longer valid"), "the database revoked the stream's credential" },
    };

    /// <summary>
    /// Each case goes just past one limit. The long line has 6000 bytes against 5120; the long
    /// event has ten lines of about 600, each allowed, but 6000 together. In the growing record the
    /// patches are small, yet five pads of 1000 already exceed 4096. The deep path has 17 names
    /// where 16 are accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void What_a_hostile_database_sends_ends_its_stream_with_a_reason_and_changes_nothing(string _, Action<StreamingDatabase> send, string why)
    {
        // Left standing still, so the reader's wait before reconnecting does not end and the
        // stream count stays 1.
        var time = new ManualTime();
        using var db = new StreamingDatabase();
        using var h = Streaming(db, StreamingDatabase.Record("1.5", "2.0"), time);
        send(db);
        db.WaitForNoStream();    // the reader closed it
        h.FramesUntil(() => Crashed(h) == 1, "a failed read");
        Assert.StartsWith("failed: " + why, Assert.Single(Reads(h)).Outcome);
        // The first value is still shown, so neither the bad event nor the failed read replaced
        // what the game had.
        Assert.Equal("forced:Android must update", Shows(h));
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith("a service worker failed") || l.StartsWith("error"));
        Assert.Equal(1, db.Streams);
    }

    [Fact]
    public void A_flood_of_events_and_a_drip_of_bytes_leave_one_stream_and_the_latest_value()
    {
        using var db = new StreamingDatabase();
        using var h = Streaming(db, StreamingDatabase.Record("1.5", "2.0"));
        var flood = new StringBuilder();
        for (int i = 0; i < 20_000; i++)
        {
            flood.Append("event: keep-alive\ndata: null\n\n: a comment\n\n");
            // Every tenth round adds a put, 2,000 in all, with CRLF line ends among the LF ones.
            // MinVersion runs from 1 to 7 and ends at 6 (19990 % 7 is 5), which forces the update,
            // so the offer awaited below can come from the last put alone.
            if (i % 10 == 0) flood.Append($$"""event: put{{"\r\n"}}data: {"path":"/Android/MinVersion","data":{{1 + i % 7}}}{{"\r\n\r\n"}}""");
        }
        db.SendRaw(Encoding.UTF8.GetBytes(flood.ToString()));
        // Then a last put, a byte at a time, its lines ended three ways.
        foreach (byte b in Encoding.UTF8.GetBytes("event: put\rdata: {\"path\":\"/Android\",\r\ndata: \"data\":{\"MinVersion\":1.0,\"CurrentVersion\":1.5,\"SoftMessage\":\"last\"}}\n\n"))
            db.SendRaw([b]);
        h.FramesUntil(() => Shows(h) == "optional:last", "the last value");
        h.Wait(2f);
        Assert.Equal("optional:last", Shows(h));
        Assert.Equal(1, db.Streams);
        Assert.Equal(0, Crashed(h));
        Assert.Equal("streaming", Assert.Single(Reads(h)).Outcome);
    }

    [Fact]
    public void A_stream_that_never_sends_its_value_times_out_and_one_that_falls_silent_is_dropped()
    {
        var time = new ManualTime();
        using var db = new StreamingDatabase();
        // Built by hand because Streaming would deliver the value that this test withholds.
        using var h = new ServiceHarness(db.Address, "1.2", reader: Options(time));
        h.Open();
        h.Frames(1);
        db.WaitForStreams(1);
        db.SendRaw("event: keep-alive\ndata: null\n\nevent: put\ndata: {\"pa"u8.ToArray());   // and nothing more
        // The keep-alive and the half-sent put do not satisfy this wait: it runs until a whole
        // record is there, not until some bytes arrive.
        time.WaitForWait(ReadTimeout);
        h.Frames(20);
        Assert.Equal("reading", Assert.Single(Reads(h)).Outcome);   // the game's read still waits
        time.Advance(ReadTimeout);
        h.Settle();
        h.Frames(1);
        Assert.Equal("failed: timed out after 2 s waiting for the record", Reads(h)[0].Outcome);
        Assert.Equal(1, Crashed(h));

        // A timeout counts as a failure of the stream, so the usual first wait of 1 s comes before
        // the second connection.
        time.WaitForWait(TimeSpan.FromSeconds(1));
        time.Advance(TimeSpan.FromSeconds(1));
        db.WaitForStreams(2);
        db.Put("/", StreamingDatabase.Record("1.5", "2.0"));
        h.FramesUntil(() => Shows(h) == "forced:Android must update", "the value of the second stream");
        // Taken from the options' default instead of being written out here; the outcome checked
        // below shows it is 90 s.
        var silence = new RestReaderOptions(ReadTimeout, Limit).Silence;
        time.WaitForWait(silence);
        time.Advance(silence);
        db.WaitForNoStream();
        h.FramesUntil(() => Crashed(h) == 2, "a failed read after the silence");
        Assert.Equal("failed: nothing heard from the database for 90 s", Reads(h)[1].Outcome);
    }

    [Fact]
    public void Leaving_the_home_screen_closes_its_stream()
    {
        using var db = new StreamingDatabase();
        using var h = Streaming(db, StreamingDatabase.Record("1.0", "1.0"));
        h.Engine.LoadScene("PlayScene");
        // Applies the scene change at once, without running a frame for it.
        h.Engine.ApplyPendingSceneLoad();
        db.WaitForNoStream();
        // The socket may close before the outcome is written, so frames run until the entry says
        // "closed".
        h.FramesUntil(() => Reads(h)[0].Outcome == "closed", "the stream's end in the record of reads");
    }

    [Fact]
    public void Quitting_closes_a_silent_stream_at_once_and_a_read_waiting_on_it_is_called_off()
    {
        using var db = new StreamingDatabase();
        // No value is ever put, so the stream is silent and the game's read is still pending when
        // the reader is disposed.
        using var h = new ServiceHarness(db.Address, "1.2");
        h.Open();
        h.Frames(1);
        db.WaitForStreams(1);
        // The game's first read waits for a value; closing the reader lets it go (or settling would fail).
        ((RestRecordReader)h.Engine.Services.Get<IRemoteRecordReader>()!).Dispose();
        h.Settle();
        db.WaitForNoStream();
    }

    [Theory]
    [InlineData("file")]
    [InlineData("http")]
    public void Offline_no_record_is_read_from_a_file_or_the_network(string kind)
    {
        using var db = new StreamingDatabase();
        // Used for its folder, where the record file must exist before the second harness, the one
        // under test, is given its address.
        using var h = new ServiceHarness();
        string file = Path.Combine(h.Dir, "record.json");
        File.WriteAllText(file, StreamingDatabase.Record("1.5", "2.0"));
        using var game = new ServiceHarness(kind == "file" ? new Uri(file).AbsoluteUri : db.Address, "1.0");
        // Set before Open, so that the game's first read already finds the device offline.
        game.Engine.Device.IsOnline = false;
        game.Open();
        game.Frames(40);
        game.Settle();
        Assert.Empty(Reads(game));
        Assert.Equal(0, db.Requests);
        // One failure is logged over 40 frames, although no read was attempted.
        Assert.Equal(1, Crashed(game));
        Assert.Equal("", Shows(game));

        game.Engine.Device.IsOnline = true;
        // The file can be read as soon as the device is online; the stream has to connect first
        // and then be sent its value.
        if (kind == "http")
        {
            game.Frames(1);
            db.WaitForStreams(1);
            db.Put("/", StreamingDatabase.Record("1.5", "2.0"));
        }
        game.FramesUntil(() => Shows(game) == "forced:Android must update", "the record once online");
    }

    [Fact]
    public void The_shipped_configuration_names_no_database_so_the_check_is_off_and_says_so_once()
    {
        // The lookup passed in answers null to everything, so the result rests on the shipped file
        // and not on settings from the machine running the test.
        var shipped = GameConfig.Load(Path.Combine(ServiceHarness.AssetsDir, GameConfig.FileName), _ => null);
        Assert.Equal("", shipped.DatabaseUrl);
        Assert.Empty(shipped.Problems);

        using var h = new ServiceHarness(shipped.DatabaseUrl);
        h.Open();
        h.Wait(2f);
        // Single shows that the notice is not repeated over two seconds of frames; the next check
        // pins its exact words.
        Assert.Single(h.Log.Lines, l => l.StartsWith("version check:"));
        Assert.Contains("version check: no database address is configured; the check is off", h.Log.Lines);
        Assert.Empty(Reads(h));
        Assert.Equal(0, Crashed(h));
    }
}
