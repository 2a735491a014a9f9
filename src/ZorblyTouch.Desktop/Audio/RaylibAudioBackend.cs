using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Desktop.Audio;

/// <summary>
/// Plays the engine's sound through raylib. Each clip becomes a raylib sound once; one-shots play on
/// aliases of it so that the same clip overlaps itself; looping voices restart when they run out.
/// Without an audio device it stays silent.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>At most this many copies of one clip sound at once; the oldest is cut for a new one.</summary>
    private const int MaxOverlap = 8;

    private sealed class ClipSound
    {
        public Sound Source;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    private struct Voice
    {
        public bool Active;
        public bool Loop;
        public Sound Sound;
        public AudioClip Clip;
    }

    // By resource path: every scene loads its clips afresh, and the same sound must not be
    // uploaded again each time.
    private readonly Dictionary<string, ClipSound?> _clips = new(StringComparer.Ordinal);
    private Voice[] _voices = new Voice[16];
    private readonly bool _ready;

    public RaylibAudioBackend(Log log)
    {
        // A Linux machine with neither sound cards nor a sound server (a server, CI) makes the sound
        // library print a screenful of errors while it searches; there is nothing to find, so skip it.
        string? place = OperatingSystem.IsLinux() ? SoundPlaces.OnThisMachine() : "the system";
        if (place == null)
        {
            log.Write("audio: this machine has no sound devices and no sound server; running silently");
            return;
        }
        InitAudioDevice();
        _ready = IsAudioDeviceReady();
        log.Write(_ready ? $"audio: playing (found {place})" : $"audio: no audio device could be opened (found {place}); running silently");
    }

    /// <summary>True when sound actually reaches a device.</summary>
    public bool IsReady => _ready;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!_ready) return;
        var cs = Get(clip);
        if (cs == null) return;
        Sound s;
        if (cs.Aliases.Count < MaxOverlap && AllPlaying(cs))
        {
            s = LoadSoundAlias(cs.Source);
            cs.Aliases.Add(s);
        }
        else
        {
            s = FreeOrOldest(cs);
        }
        SetSoundVolume(s, volume);
        PlaySound(s);
    }

    public void StartVoice(int voice, AudioClip clip, bool loop, float volume)
    {
        if (!_ready || voice < 0) return;
        var cs = Get(clip);
        if (cs == null) return;
        if (voice >= _voices.Length) Array.Resize(ref _voices, Math.Max(voice + 1, _voices.Length * 2));
        ref var v = ref _voices[voice];
        if (v.Clip?.name != clip.name)
        {
            if (v.Clip != null) { StopSound(v.Sound); UnloadSoundAlias(v.Sound); }
            v.Sound = LoadSoundAlias(cs.Source);
            v.Clip = clip;
        }
        else
        {
            StopSound(v.Sound);
        }
        v.Loop = loop;
        v.Active = true;
        SetSoundVolume(v.Sound, volume);
        PlaySound(v.Sound);
    }

    public void StopVoice(int voice)
    {
        if (!_ready || voice < 0 || voice >= _voices.Length) return;
        ref var v = ref _voices[voice];
        if (!v.Active) return;
        v.Active = false;
        StopSound(v.Sound);
    }

    public void Update()
    {
        if (!_ready) return;
        // raylib sounds do not loop by themselves; a looping voice that ran out starts again.
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active && v.Loop && !IsSoundPlaying(v.Sound)) PlaySound(v.Sound);
        }
    }

    private ClipSound? Get(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.name, out var cs)) return cs;
        cs = null;
        if (clip.samples.Length >= clip.channels && clip.channels is 1 or 2)
        {
            var sound = ToSound(clip);
            if (IsSoundValid(sound)) cs = new ClipSound { Source = sound };
        }
        _clips[clip.name] = cs;
        return cs;
    }

    private static unsafe Sound ToSound(AudioClip clip)
    {
        // raylib converts the samples into its own buffer, so pinning them for the call is enough.
        fixed (short* data = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.samples.Length / clip.channels),
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            return LoadSoundFromWave(wave);
        }
    }

    private static bool AllPlaying(ClipSound cs)
    {
        if (!IsSoundPlaying(cs.Source)) return false;
        foreach (var a in cs.Aliases)
            if (!IsSoundPlaying(a)) return false;
        return true;
    }

    private static Sound FreeOrOldest(ClipSound cs)
    {
        if (!IsSoundPlaying(cs.Source)) return cs.Source;
        foreach (var a in cs.Aliases)
            if (!IsSoundPlaying(a)) return a;
        // All busy: take them in turn, which cuts the one started longest ago.
        int n = cs.Aliases.Count + 1;
        int i = cs.Next % n;
        cs.Next = i + 1;
        var s = i == 0 ? cs.Source : cs.Aliases[i - 1];
        StopSound(s);
        return s;
    }

    public void Dispose()
    {
        if (!_ready) return;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip != null) { StopSound(_voices[i].Sound); UnloadSoundAlias(_voices[i].Sound); }
        foreach (var cs in _clips.Values)
        {
            if (cs == null) continue;
            foreach (var a in cs.Aliases) UnloadSoundAlias(a);
            UnloadSound(cs.Source);
        }
        _clips.Clear();
        CloseAudioDevice();
    }
}
