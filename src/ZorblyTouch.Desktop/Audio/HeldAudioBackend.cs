using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop.Audio;

/// <summary>
/// Keeps the sound calls made while the first scene is built on a worker (music that starts as the
/// scene opens), to hand them to the real backend on the window's thread once the window is open.
/// </summary>
internal sealed class HeldAudioBackend : IAudioBackend
{
    private readonly List<(AudioCallKind kind, AudioClip? clip, int voice, bool loop, float volume)> _calls = new();

    public void PlayOneShot(AudioClip clip, float volume) => _calls.Add((AudioCallKind.OneShot, clip, -1, false, volume));

    public void StartVoice(int voice, AudioClip clip, bool loop, float volume) => _calls.Add((AudioCallKind.StartVoice, clip, voice, loop, volume));

    public void StopVoice(int voice) => _calls.Add((AudioCallKind.StopVoice, null, voice, false, 0f));

    public void Update() { }

    /// <summary>Makes the held calls on <paramref name="backend"/>, in order, and forgets them.</summary>
    public void ReplayInto(IAudioBackend backend)
    {
        foreach (var (kind, clip, voice, loop, volume) in _calls)
        {
            switch (kind)
            {
                case AudioCallKind.OneShot: backend.PlayOneShot(clip!, volume); break;
                case AudioCallKind.StartVoice: backend.StartVoice(voice, clip!, loop, volume); break;
                case AudioCallKind.StopVoice: backend.StopVoice(voice); break;
            }
        }
        _calls.Clear();
    }
}
