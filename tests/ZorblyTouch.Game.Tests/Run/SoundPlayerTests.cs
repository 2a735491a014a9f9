/*
 * Drives the sound manager of a live run scene by name and reads back the clips the audio system
 * recorded. Names map to clips by exact, case-sensitive match, and the stored "SFX" value gates
 * both the playing and the log line. A frame is stepped before the manager is used, and the last
 * test follows the shared instance across a scene change.
 */
namespace ZorblyTouch.Game.Tests.Run;

public class SoundPlayerTests
{
    [Theory]
    [InlineData("ButtonClick", "AUDIO/BUTTONCLICK")]
    [InlineData("PopSound", "AUDIO/PANEL")]
    [InlineData("PlayerDead", "AUDIO/DEAD")]
    [InlineData("StarCollect", "AUDIO/STAR")]
    [InlineData("SpawnStar", "AUDIO/SPAWN")]
    [InlineData("FinishLevel", "AUDIO/FINISH")]
    public void Each_name_plays_its_clip_once(string name, string clip)
    {
        using var h = RunRig.Start();
        h.Frames(1);
        SoundManager.instance!.PlaySound(name);
        // The whole play list is compared, so a sound from the opening frame would fail this too.
        Assert.Equal(new[] { clip }, h.Sounds());
    }

    [Fact]
    public void Two_deaths_in_one_frame_play_superimposed()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        SoundManager.instance!.PlaySound("PlayerDead");
        SoundManager.instance!.PlaySound("PlayerDead");
        var played = h.Engine.Audio.Played;
        Assert.Equal(2, played.Count);
        Assert.All(played, p => Assert.Equal("AUDIO/DEAD", p.Clip));
        // No frame is stepped between the two calls, so both carry the same time.
        Assert.Equal(played[0].Time, played[1].Time);
    }

    [Theory]
    [InlineData("playerdead")]
    [InlineData("PLAYERDEAD")]
    [InlineData("Jump")]
    [InlineData("")]
    public void An_unknown_name_plays_nothing_but_still_logs(string name)
    {
        using var h = RunRig.Start();
        h.Frames(1);
        // Counted beforehand so that only the line added by this call matters.
        int before = h.Log.Lines.Count(l => l == "Sound Effect");
        SoundManager.instance!.PlaySound(name);
        Assert.Empty(h.Sounds());
        Assert.Equal(before + 1, h.Log.Lines.Count(l => l == "Sound Effect"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("OFF")]
    [InlineData("on")]
    [InlineData("ON ")]
    [InlineData("true")]
    public void Unless_effects_are_exactly_ON_nothing_plays_or_logs(string? sfx)
    {
        // Built without RunRig.Start, which would store "ON" first and make the null case, where
        // the key is absent, impossible.
        using var h = new GameHarness(GameSetup.PlayScene, prefs =>
        {
            if (sfx != null) prefs.SetString("SFX", sfx);
        });
        h.Frames(1);
        foreach (var name in new[] { "ButtonClick", "PlayerDead", "FinishLevel", "nonsense" })
            SoundManager.instance!.PlaySound(name);
        Assert.Empty(h.Sounds());
        Assert.DoesNotContain("Sound Effect", h.Log.Lines);
    }

    [Fact]
    public void The_new_scene_player_takes_over_from_the_old_one()
    {
        using var h = RunRig.Start();
        h.Frames(1);
        var first = SoundManager.instance;
        h.Engine.LoadScene(GameSetup.LevelScene);
        // The load is applied at the end of the first frame; the second runs in the new scene.
        h.Frames(2);
        Assert.NotSame(first, SoundManager.instance);
        Assert.False(SoundManager.instance!.IsDestroyed);
    }
}
