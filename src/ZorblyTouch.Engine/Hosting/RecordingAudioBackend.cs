namespace ZorblyTouch.Engine;

/// <summary>What a backend was asked to do.</summary>
public enum AudioCallKind : byte { OneShot, StartVoice, StopVoice }

/// <summary>One recorded backend call; <see cref="Clip"/> is null for a stop.</summary>
public readonly record struct AudioCall(AudioCallKind Kind, string? Clip, int Voice, bool Loop, float Volume);

/// <summary>
/// Keeps the calls it gets (the newest ones) and passes it on to another backend, if any: the headless host records
/// only, a scripted window plays and records.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly IAudioBackend? _inner;
    private readonly RecentList<AudioCall> _calls = new(KeptCalls);

    /// <summary>Records, and forwards to <paramref name="inner"/> when given.</summary>
    public RecordingAudioBackend(IAudioBackend? inner = null) { _inner = inner; }

    /// <summary>How many of the newest calls <see cref="Calls"/> keeps.</summary>
    public const int KeptCalls = 2000;

    /// <summary>The newest calls (at most <see cref="KeptCalls"/>), oldest first.</summary>
    public RecentList<AudioCall> Calls => _calls;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        _calls.Add(new AudioCall(AudioCallKind.OneShot, clip.name, -1, false, volume));
        _inner?.PlayOneShot(clip, volume);
    }

    public void StartVoice(int voice, AudioClip clip, bool loop, float volume)
    {
        _calls.Add(new AudioCall(AudioCallKind.StartVoice, clip.name, voice, loop, volume));
        _inner?.StartVoice(voice, clip, loop, volume);
    }

    public void StopVoice(int voice)
    {
        _calls.Add(new AudioCall(AudioCallKind.StopVoice, null, voice, false, 0f));
        _inner?.StopVoice(voice);
    }

    public void Update() => _inner?.Update();
}
