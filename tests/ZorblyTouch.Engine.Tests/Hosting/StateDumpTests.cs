/*
 * Checks the JSON that StateDump writes for an engine, both its shape and its limits. One test
 * overfills the engine's records and writes the dump straight to memory; the other fills each kind
 * of record once, plays a script whose dump line writes a file, and compares that file with the
 * known probe scene. Field names and value types are spelled out here because they are the
 * contract for whatever reads a dump.
 */
using System.Text.Json;

namespace ZorblyTouch.Engine.Tests.Hosting;

public class StateDumpTests
{
    // Hours of play must not grow the records without end: each keeps its newest entries, and the
    // dump says how many older ones it no longer has.
    [Fact]
    public void Long_play_keeps_the_newest_of_each_record_and_the_dump_counts_what_went()
    {
        var game = new ProbeGame();
        var engine = new GameEngine(new EngineOptions { Log = new Log(), Seed = 1 });
        game.Register(engine);
        var host = new HeadlessHost(engine, ProbeGame.Scene);
        // Each record is overfilled by this much, so the number of dropped entries is known in
        // advance whatever the limits are.
        const int Extra = 7;
        for (int i = 0; i < GameEngine.KeptSceneLoads + Extra; i++)
        {
            engine.LoadScene(i % 2 == 0 ? ProbeGame.Scene : ProbeGame.OtherScene);
            // LoadScene only leaves a request pending. Applying it at once makes each turn of the
            // loop a load of its own in the record.
            engine.ApplyPendingSceneLoad();
        }
        // Which scene the loop ends on depends on whether the limit is odd or even. This load
        // makes Probe the active one, so that Play can be found below.
        engine.LoadScene(ProbeGame.Scene);
        engine.ApplyPendingSceneLoad();
        var source = engine.Find("Play")!.GetComponent<AudioSource>()!;
        for (int i = 0; i < AudioSystem.KeptSounds + Extra; i++) source.PlayOneShot(ProbeGame.Click);
        for (int i = 0; i < Device.KeptRecords + Extra; i++)
        {
            engine.Device.OpenUrl("https://example.com/" + i);
            engine.Device.RecordShare("shot.png", "subject", "share " + i);
            engine.Device.RecordAdvert("interstitial", "unit " + i);
            engine.Device.RecordLeaderboard("best", i);
        }
        // Reads have a limit of their own, so they need a separate loop.
        for (int i = 0; i < Device.KeptReads + Extra; i++) engine.Device.RecordRead("https://example.com/record/" + i);
        // Setup and scene loads may have written lines already. They are the first to be pushed
        // out, so they have to be added to the expected drop count.
        long linesBefore = engine.Log.LinesWritten;
        for (int i = 0; i < Log.KeptLines + Extra; i++) engine.Log.Write("line " + i);

        Assert.Equal(GameEngine.KeptSceneLoads, engine.SceneLoads.Count);
        Assert.Equal(AudioSystem.KeptSounds, engine.Audio.Played.Count);
        Assert.Equal(Log.KeptLines, engine.Log.Count);

        var stream = new MemoryStream();
        StateDump.Write(engine, stream);
        using var doc = JsonDocument.Parse(stream.ToArray());
        var root = doc.RootElement;
        var scenes = root.GetProperty("scenes").EnumerateArray().ToArray();
        Assert.Equal(GameEngine.KeptSceneLoads, scenes.Length);
        // The loop went 7 over the limit and the final Probe load made it 8.
        Assert.Equal(Extra + 1, root.GetProperty("scenesDropped").GetInt64());
        // Entries run from oldest to newest, so the final load is at the end.
        Assert.Equal(ProbeGame.Scene, scenes[^1].GetProperty("name").GetString());

        var log = root.GetProperty("log").EnumerateArray().Select(l => l.GetString()).ToArray();
        Assert.Equal(Log.KeptLines, log.Length);
        Assert.Equal($"line {Log.KeptLines + Extra - 1}", log[^1]);
        Assert.Equal($"line {Extra}", log[0]);
        Assert.Equal(linesBefore + Extra, root.GetProperty("logDropped").GetInt64());

        Assert.Equal(AudioSystem.KeptSounds, root.GetProperty("sounds").GetArrayLength());
        Assert.Equal(Extra, root.GetProperty("soundsDropped").GetInt64());

        var device = root.GetProperty("device");
        Assert.Equal($"https://example.com/{Device.KeptRecords + Extra - 1}", device.GetProperty("openedUrls").EnumerateArray().Last().GetString());
        Assert.Equal(Device.KeptRecords, device.GetProperty("openedUrls").GetArrayLength());
        Assert.Equal(Extra, device.GetProperty("openedUrlsDropped").GetInt64());
        Assert.Equal(Device.KeptRecords, device.GetProperty("shares").GetArrayLength());
        Assert.Equal(Extra, device.GetProperty("sharesDropped").GetInt64());
        Assert.Equal($"share {Device.KeptRecords + Extra - 1}", device.GetProperty("shares").EnumerateArray().Last().GetProperty("text").GetString());
        // These lists follow one naming rule: the count of lost entries is the list's name with
        // "Dropped" added.
        foreach (var (list, kept) in new[] { ("adverts", Device.KeptRecords), ("reads", Device.KeptReads), ("leaderboard", Device.KeptRecords) })
        {
            Assert.Equal(kept, device.GetProperty(list).GetArrayLength());
            Assert.Equal(Extra, device.GetProperty(list + "Dropped").GetInt64());
        }
        // The recorded values were the loop index, so the newest one is the limit plus 6.
        Assert.Equal(Device.KeptRecords + Extra - 1, device.GetProperty("leaderboard").EnumerateArray().Last().GetProperty("value").GetInt64());
    }

    [Fact]
    public void Dump_holds_the_state_in_its_documented_shape()
    {
        using var dir = new Storage.TempFolder();
        // The path lies in a subfolder that this test does not create itself.
        string path = dir.File("sub/state.json");
        var game = new ProbeGame();
        var engine = new GameEngine(new EngineOptions { Log = new Log(), Seed = 1 });
        game.Register(engine);
        engine.Prefs.SetInt("best", 42);
        // The accented letter checks that text outside ASCII survives being written and read back.
        engine.Prefs.SetString("name", "Zoë");
        engine.Log.Write("hello log");
        engine.Device.Vibrate();
        engine.Device.OpenUrl("https://example.com/x");
        engine.Device.RecordShare("/cache/shot.png", "Subject", "two\nlines");
        // The outcome is set on the returned record after it was added, so the dump must show the
        // record's later state.
        engine.Device.RecordAdvert("interstitial", "unit-1").Outcome = "closed";
        engine.Device.RecordRead("file:///record.json").Outcome = "ok";
        // Larger than an int can hold (2,147,483,647), so the score must stay a 64-bit number all
        // the way into the JSON.
        engine.Device.RecordLeaderboard("HighScore", 5_000_000_000L);

        int code = new HeadlessHost(engine, ProbeGame.Scene).Run(Script.Parse($"""
            clock 2024-05-01T12:00:00
            frames 2
            click Play
            dump {path}
            """), TextWriter.Null);
        Assert.Equal(ExitCodes.Ok, code);

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal("Probe", root.GetProperty("scene").GetString());
        // Two frames from the script and two from the click, which is 4/40 = 0.1 s of game time.
        Assert.Equal(4, root.GetProperty("frame").GetInt64());
        Assert.Equal(0.1, root.GetProperty("time").GetDouble(), 5);
        // The clock has run on 0.1 s since it was set, but the dump gives whole seconds.
        Assert.Equal("2024-05-01T12:00:00", root.GetProperty("clock").GetString());

        var scene = Assert.Single(root.GetProperty("scenes").EnumerateArray());
        Assert.Equal("Probe", scene.GetProperty("name").GetString());
        Assert.Equal(0.0, scene.GetProperty("time").GetDouble());

        var prefs = root.GetProperty("prefs");
        // Numbers must stay JSON numbers; a quoted "42" would fail here.
        Assert.Equal(JsonValueKind.Number, prefs.GetProperty("best").ValueKind);
        Assert.Equal(42, prefs.GetProperty("best").GetInt32());
        Assert.Equal("Zoë", prefs.GetProperty("name").GetString());

        Assert.Contains(root.GetProperty("log").EnumerateArray(), l => l.GetString() == "hello log");

        var sound = Assert.Single(root.GetProperty("sounds").EnumerateArray());
        Assert.Equal("AUDIO/CLICK", sound.GetProperty("clip").GetString());
        Assert.Equal(0.1, sound.GetProperty("time").GetDouble(), 5);   // the click lands on the release frame

        var device = root.GetProperty("device");
        Assert.Equal(1, device.GetProperty("vibrations").GetInt32());
        Assert.Equal("https://example.com/x", Assert.Single(device.GetProperty("openedUrls").EnumerateArray()).GetString());
        var share = Assert.Single(device.GetProperty("shares").EnumerateArray());
        Assert.Equal(("/cache/shot.png", "Subject", "two\nlines"),
            (share.GetProperty("file").GetString(), share.GetProperty("subject").GetString(), share.GetProperty("text").GetString()));
        var advert = Assert.Single(device.GetProperty("adverts").EnumerateArray());
        Assert.Equal(("interstitial", "unit-1", "closed"),
            (advert.GetProperty("kind").GetString(), advert.GetProperty("unit").GetString(), advert.GetProperty("outcome").GetString()));
        var read = Assert.Single(device.GetProperty("reads").EnumerateArray());
        Assert.Equal(("file:///record.json", "read", "ok"), (read.GetProperty("address").GetString(), read.GetProperty("kind").GetString(), read.GetProperty("outcome").GetString()));
        // Nothing was let go, so no list says it was.
        foreach (var counts in new[] { root, device })
            Assert.DoesNotContain(counts.EnumerateObject(), p => p.Name.EndsWith("Dropped"));
        var score = Assert.Single(device.GetProperty("leaderboard").EnumerateArray());
        Assert.Equal(("HighScore", 5_000_000_000L), (score.GetProperty("board").GetString(), score.GetProperty("value").GetInt64()));

        var objects = root.GetProperty("objects").EnumerateArray().ToArray();
        // Only root objects are at the top level, in the order Build creates them. Panel, Play,
        // Label and Bar appear under children, and Hidden is listed although inactive.
        Assert.Equal(["Main Camera", "Canvas", "Target", "Hidden", "Probe"], objects.Select(o => o.GetProperty("name").GetString()));
        foreach (var o in objects)
            foreach (var key in new[] { "name", "tag", "active", "activeInHierarchy", "position", "rotation", "scale", "children" })
                Assert.True(o.TryGetProperty(key, out _), $"{key} missing on {o.GetProperty("name")}");

        Assert.Equal("MainCamera", objects[0].GetProperty("tag").GetString());
        Assert.False(objects[3].GetProperty("active").GetBoolean());
        Assert.Equal([2f, -3f, 0f], objects[2].GetProperty("position").EnumerateArray().Select(e => e.GetSingle()));
        Assert.Equal([1f, 1f, 1f], objects[2].GetProperty("scale").EnumerateArray().Select(e => e.GetSingle()));
        Assert.True(objects[2].GetProperty("colliderEnabled").GetBoolean());

        var canvas = objects[1];
        // Half of 540 by 960: the canvas reports its centre as its position.
        Assert.Equal([270f, 480f, 0f], canvas.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()));
        var panel = canvas.GetProperty("children")[0];
        Assert.Equal(0.5, panel.GetProperty("alpha").GetDouble(), 5);
        var play = panel.GetProperty("children")[0];
        // This is the button's own colour alpha. The panel's 0.5 is not multiplied in, which would
        // have given 0.4.
        Assert.Equal(0.8, play.GetProperty("alpha").GetDouble(), 5);
        Assert.True(play.GetProperty("interactable").GetBoolean());
        Assert.Equal("Hello", panel.GetProperty("children")[1].GetProperty("text").GetString());
        Assert.Equal(0.25, canvas.GetProperty("children")[1].GetProperty("value").GetDouble(), 5);
        // Fields that do not apply to an object are left out entirely, not written as null, so a
        // reader must test for their presence.
        Assert.False(objects[0].TryGetProperty("text", out _));
        Assert.False(objects[0].TryGetProperty("alpha", out _));
    }
}
