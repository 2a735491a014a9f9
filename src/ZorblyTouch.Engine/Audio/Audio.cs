namespace ZorblyTouch.Engine;

/// <summary>Decoded sound: 16-bit samples, mono or stereo interleaved.</summary>
public sealed class AudioClip
{
    /// <summary>The resource path it was loaded from, e.g. "AUDIO/DEAD".</summary>
    public string name { get; }
    public int sampleRate { get; }
    public int channels { get; }
    public short[] samples { get; }

    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        this.channels = channels;
        this.samples = samples;
    }

    /// <summary>Length in seconds.</summary>
    public float length => samples.Length / (float)(channels * sampleRate);
}

/// <summary>Where sound goes: the window host plays it, the headless host records it.</summary>
public interface IAudioBackend
{
    /// <summary>Plays a clip once, mixed over whatever plays.</summary>
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Starts (or restarts) the voice of a source.</summary>
    void StartVoice(int voice, AudioClip clip, bool loop, float volume);
    void StopVoice(int voice);
    /// <summary>Called once a frame.</summary>
    void Update();
}

/// <summary>A backend that plays nothing (no audio device, tests).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void PlayOneShot(AudioClip clip, float volume) { }
    public void StartVoice(int voice, AudioClip clip, bool loop, float volume) { }
    public void StopVoice(int voice) { }
    public void Update() { }
}

/// <summary>
/// A sound source on an object. Switched on (enabled, object active) with <see cref="playOnAwake"/>
/// it plays its clip (looping if asked); switched off it stops. One-shots mix over each other.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public float volume = 1f;
    public bool mute;

    internal int voice = -1;
    internal bool playing;
    internal double playStarted;

    public bool isPlaying
    {
        get
        {
            if (!playing || clip == null) return false;
            if (loop) return true;
            var e = gameObject.Engine;
            return e != null && e.Time.timeAsDouble - playStarted < clip.length;
        }
    }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (clip == null || !isActiveAndEnabled) return;
        Engine.Audio.StartSource(this);
    }

    public void Stop() => gameObject.Engine?.Audio.StopSource(this);

    /// <summary>Plays a clip once on this source, mixed over anything playing.</summary>
    public void PlayOneShot(AudioClip? oneShot)
    {
        if (oneShot == null) return;
        Engine.Audio.PlayOneShot(oneShot, mute ? 0f : volume);
    }

    protected internal override void OnEnabled()
    {
        if (playOnAwake && clip != null) Engine.Audio.StartSource(this);
    }

    protected internal override void OnDisabled() => gameObject.Engine?.Audio.StopSource(this);
}

/// <summary>A sound as the state dump lists it.</summary>
public readonly record struct SoundRecord(string Clip, double Time);

/// <summary>Sound for the engine: forwards to the host's backend and keeps the record of what played.</summary>
public sealed class AudioSystem
{
    private readonly GameEngine _engine;
    private readonly RecentList<SoundRecord> _played = new(KeptSounds);
    private int _nextVoice;
    private readonly List<AudioSource> _voices = new();

    internal AudioSystem(GameEngine engine) { _engine = engine; }

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    /// <summary>How many of the newest sounds <see cref="Played"/> keeps.</summary>
    public const int KeptSounds = 1000;

    /// <summary>The newest one-shots and source starts (at most <see cref="KeptSounds"/>), oldest first; older ones are counted as dropped.</summary>
    public RecentList<SoundRecord> Played => _played;

    internal void PlayOneShot(AudioClip clip, float volume)
    {
        _played.Add(new SoundRecord(clip.name, _engine.Time.timeAsDouble));
        Backend.PlayOneShot(clip, volume);
    }

    internal void StartSource(AudioSource s)
    {
        if (s.clip == null) return;
        if (s.voice < 0) { s.voice = _nextVoice++; _voices.Add(s); }
        s.playing = true;
        s.playStarted = _engine.Time.timeAsDouble;
        if (!s.loop) _played.Add(new SoundRecord(s.clip.name, _engine.Time.timeAsDouble));
        Backend.StartVoice(s.voice, s.clip, s.loop, s.mute ? 0f : s.volume);
    }

    internal void StopSource(AudioSource s)
    {
        if (!s.playing) return;
        s.playing = false;
        Backend.StopVoice(s.voice);
    }

    internal void Update() => Backend.Update();

    internal void OnSceneChange()
    {
        foreach (var s in _voices)
            if (s.playing) { s.playing = false; Backend.StopVoice(s.voice); }
        _voices.Clear();
        // The next scene's sources take the same voices again.
        _nextVoice = 0;
    }
}
