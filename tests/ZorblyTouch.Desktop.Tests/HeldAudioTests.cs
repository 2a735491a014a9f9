/*
 * Checks that HeldAudioBackend keeps the calls made to it and hands them to a real backend on
 * replay, with order, voice, loop and volume unchanged.
 */
using ZorblyTouch.Desktop.Audio;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>The sound asked for while the first scene is built before the window is up.</summary>
public class HeldAudioTests
{
    private static readonly AudioClip Music = new("AUDIO/MUSIC", 22050, 1, new short[100]);
    private static readonly AudioClip Tick = new("AUDIO/TICK", 22050, 1, new short[10]);

    [Fact]
    public void Held_calls_reach_the_real_backend_once_in_their_order()
    {
        var held = new HeldAudioBackend();
        held.StartVoice(0, Music, loop: true, volume: 0.5f);
        held.PlayOneShot(Tick, 1f);
        held.StopVoice(0);
        held.StartVoice(1, Tick, loop: false, volume: 0.25f);
        // Update is called while holding too, and must add nothing to the replay.
        held.Update();

        var real = new RecordingAudioBackend();
        Assert.Empty(real.Calls);
        held.ReplayInto(real);
        // The second replay finds nothing left; otherwise the music would start twice and the list
        // below would hold eight calls.
        held.ReplayInto(real);

        Assert.Equal(new[]
        {
            new AudioCall(AudioCallKind.StartVoice, "AUDIO/MUSIC", 0, true, 0.5f),
            new AudioCall(AudioCallKind.OneShot, "AUDIO/TICK", -1, false, 1f),
            new AudioCall(AudioCallKind.StopVoice, null, 0, false, 0f),
            new AudioCall(AudioCallKind.StartVoice, "AUDIO/TICK", 1, false, 0.25f),
        }, real.Calls.ToArray());
    }
}
