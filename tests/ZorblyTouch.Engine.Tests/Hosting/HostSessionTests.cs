/*
 * Starts complete host sessions on a temporary data folder and checks that the options reach the
 * engine, the device and the files on disk. The first test drives its session with a one-line
 * script, then disposes it and reads the preferences and log back; the second compares random
 * draws from two sessions.
 */
namespace ZorblyTouch.Engine.Tests.Hosting;

public class HostSessionTests
{
    [Fact]
    public void Start_opens_the_log_and_store_in_the_data_dir_and_applies_the_options()
    {
        using var dir = new Storage.TempFolder();
        var game = new ProbeGame();
        var options = new HostOptions { DataDir = dir.Path, Seed = 5, Online = false, Clock = new DateTime(2030, 1, 2, 3, 4, 5) };
        using (var session = HostSession.Start(options, game.Register, ProbeGame.Scene, simulateClock: false))
        {
            Assert.Equal(dir.Path, session.DataDir);
            Assert.Same(session.Prefs, session.Engine.Prefs);
            Assert.Same(session.Device, session.Engine.Device);
            Assert.False(session.Device.IsOnline);
            Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5), session.Device.Now);
            Assert.True(session.Engine.HasScene(ProbeGame.Scene));

            session.Prefs.SetInt("k", 1);
            int code = new HeadlessHost(session).Run(Script.Parse("wait 1"), TextWriter.Null);
            Assert.Equal(ExitCodes.Ok, code);
            // One second of script is 40 frames of 1/40 s, which moves the chosen clock from
            // 3:04:05 to 3:04:06.
            Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 6), session.Device.Now);
        }
        // Read only after the using block has disposed the session that owned these files.
        Assert.Contains("\"k\": 1", File.ReadAllText(dir.File(DataPaths.PrefsFileName)));
        Assert.Contains("seed 5", File.ReadAllText(dir.File(DataPaths.LogFileName)));
    }

    [Fact]
    public void Same_seed_same_numbers()
    {
        using var dir = new Storage.TempFolder();
        // Each call disposes its session before the next opens the same folder, and each value is
        // the first draw the test makes from its device.
        float First()
        {
            using var s = HostSession.Start(new HostOptions { DataDir = dir.Path, Seed = 99 }, _ => { }, "x", simulateClock: true);
            Assert.True(s.Device.IsClockSimulated);
            return s.Device.Random.value;
        }
        Assert.Equal(First(), First());
    }
}
