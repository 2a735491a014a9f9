/*
 * Builds each effect as a new Track, filled either sample by sample through Data or by layers that
 * Bubble and Voices place at their start times. The methods share no state: oscillators, filters
 * and the fixed-seed random generators are made anew on each call, so effects can be rendered in a
 * different order. Each effect ends with FadeOut, after any reverb, because AssetChecks rejects a
 * one-shot whose first or last sample isn't zero.
 */
namespace SoundSynth;

/// <summary>The one-shot effects, all rendered at 44.1 kHz.</summary>
static class Sfx
{
    public const int Rate = 44100;

    /// <summary>Soft tick: a quick falling sine blip with a breath of band-passed noise on the front.</summary>
    public static Track ButtonClick()
    {
        var track = new Track(0.075, Rate);
        var rng = new Rng(0xC11C_0001);
        var tone = new Osc();
        var body = new Osc();
        var noiseFilter = new Svf();
        for (int i = 0; i < track.Length; i++)
        {
            double t = (double)i / Rate;
            // ExpLerp clamps its position, so the pitch reaches 1250 Hz after 20 ms and stays
            // there; at 10 ms it is about 1541 Hz.
            double f = Dsp.ExpLerp(1900.0, 1250.0, t / 0.02);
            double v = tone.Sine(f, Rate) * Math.Exp(-t / 0.012)
                     + body.Sine(720.0, Rate) * 0.35 * Math.Exp(-t / 0.02)
                     + noiseFilter.BandPass(rng.Bipolar(), 3400.0, 1.4, Rate) * 0.5 * Math.Exp(-t / 0.003);
            track.Data[i] = v * Dsp.Smooth(t / 0.0015);
        }
        // The sine parts have not died out by 75 ms: the slower one is still at exp(-3.75), about
        // 2% of its start, and could end in a click.
        track.FadeOut(0.02);
        return track;
    }

    /// <summary>Two overlapping bubbles, each a sine whose pitch rises as it fades.</summary>
    public static Track Panel()
    {
        var track = new Track(0.2, Rate);
        Bubble(track, 0.000, 0.115, 280.0, 720.0, 0.9);
        // Starts 60 ms before the first bubble ends and finishes at 0.2 s, the length of the
        // track.
        Bubble(track, 0.055, 0.145, 430.0, 1150.0, 0.75);
        track.FadeOut(0.015);
        return track;
    }

    static void Bubble(Track track, double start, double duration, double fromHz, double toHz, double amp)
    {
        var fundamental = new Osc();
        var overtone = new Osc();
        int s0 = track.ToSamples(start);
        int count = track.ToSamples(duration);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            double x = (double)i / count;
            double wobble = 1.0 + 0.025 * Math.Sin(Dsp.TwoPi * 24.0 * t);
            // The exponent 0.6 puts more of the rise early: a quarter of the way in, x counts as
            // about 0.44, so a glide from 280 to 720 Hz is already near 422 Hz before the wobble.
            double f = Dsp.ExpLerp(fromHz, toHz, Math.Pow(x, 0.6)) * wobble;
            double v = fundamental.Sine(f, Rate) + 0.12 * overtone.Sine(2.0 * f, Rate);
            double env = Dsp.Smooth(t / 0.004) * (1.0 - x) * (1.0 - x);
            track.Add(s0 + i, v * env * amp);
        }
    }

    /// <summary>Falling buzzy tone (square + saw, darkening filter) with a soft noise wash.</summary>
    public static Track Dead()
    {
        const double length = 0.8;
        var track = new Track(length, Rate);
        var rng = new Rng(0xDEAD_0001);
        var square = new Osc();
        // Starting at phase 0.37 keeps the saw's edge off the square's edges at the start, and the
        // 0.6% detune below makes the two drift against each other.
        var saw = new Osc(0.37);
        var sine = new Osc();
        var toneFilter = new Svf();
        var noiseFilter = new Svf();
        for (int i = 0; i < track.Length; i++)
        {
            double t = (double)i / Rate;
            double x = t / length;
            // Smooth brings the vibrato in over the first third of the sound, up to 2% either way.
            double vibrato = 1.0 + 0.02 * Dsp.Smooth(x * 3.0) * Math.Sin(Dsp.TwoPi * 7.0 * t);
            double f = Dsp.ExpLerp(440.0, 70.0, Math.Pow(x, 0.8)) * vibrato;
            double buzz = 0.55 * square.Square(f, Rate) + 0.45 * saw.Saw(f * 1.006, Rate);
            double tone = toneFilter.LowPass(buzz, Dsp.ExpLerp(3200.0, 350.0, x), 1.1, Rate) + 0.35 * sine.Sine(f, Rate);
            double noise = noiseFilter.LowPass(rng.Bipolar(), Dsp.ExpLerp(2500.0, 500.0, x), 0.7, Rate)
                         * (0.35 * Math.Exp(-t / 0.12) + 0.12);
            // After the attack this envelope falls only to half by the end; the 0.25 s fade below
            // does the rest.
            double env = Dsp.Smooth(t / 0.006) * (1.0 - 0.5 * x);
            track.Data[i] = (tone + noise) * env;
        }
        track.FadeOut(0.25);
        return track;
    }

    /// <summary>Two-note chime up a fifth (A5 then E6) with a faint high glint.</summary>
    public static Track Star()
    {
        var track = new Track(0.3, Rate);
        Voices.Bell(track, 0.000, Dsp.MidiToHz(81), 0.60, 0.09, brightness: 0.8, shimmer: 0.003);
        Voices.Bell(track, 0.065, Dsp.MidiToHz(88), 0.75, 0.14, brightness: 0.8, shimmer: 0.003);
        Voices.Bell(track, 0.065, Dsp.MidiToHz(100), 0.10, 0.05, brightness: 0.3);
        track.FadeOut(0.06);
        return track;
    }

    /// <summary>Rising pentatonic run of shimmering chimes, sprinkled with random high glints, in a small room.</summary>
    public static Track Spawn()
    {
        var track = new Track(0.6, Rate);
        var rng = new Rng(0x5BA_0001);
        int[] run = [79, 81, 84, 86, 88, 91, 93, 96]; // G5 A5 C6 D6 E6 G6 A6 C7
        for (int k = 0; k < run.Length; k++)
            Voices.Bell(track, 0.04 * k, Dsp.MidiToHz(run[k]), 0.45, 0.12 + 0.02 * k, brightness: 0.7, shimmer: 0.004);

        int[] glints = [96, 98, 100, 103, 105, 108];
        for (int k = 0; k < 10; k++)
        {
            // The draws are made in a fixed order: time, note, then the value between 0.06 and
            // 0.12. Adding or moving one changes the glints that follow.
            double at = rng.Range(0.05, 0.42);
            int note = glints[(int)(rng.NextDouble() * glints.Length)];
            Voices.Bell(track, at, Dsp.MidiToHz(note), rng.Range(0.06, 0.12), 0.04, brightness: 0.2);
        }

        var room = new Reverb(Rate, 0.78, 0.35);
        track.AddEffect(room.Process, 0.25);
        track.FadeOut(0.12);
        return track;
    }

    /// <summary>Brass fanfare in C: G4 C5 E5 G5 run into a held C major chord, doubled by chimes.</summary>
    public static Track Finish()
    {
        var track = new Track(1.35, Rate);
        var rng = new Rng(0xF1A_0001);
        (double At, int Note)[] run = [(0.00, 67), (0.09, 72), (0.18, 76), (0.27, 79)];
        foreach (var (at, note) in run)
        {
            Voices.Brass(track, at, 0.07, Dsp.MidiToHz(note), 0.32, rng, release: 0.06);
            Voices.Bell(track, at, Dsp.MidiToHz(note + 12), 0.12, 0.08, brightness: 0.5);
        }

        // Start, length and release add up to 1.32 s, which has to stay within the 1.35 s track.
        const double chordAt = 0.40, chordLength = 0.5, chordRelease = 0.42;
        foreach (int note in (int[])[60, 72, 76, 79, 84])
            Voices.Brass(track, chordAt, chordLength, Dsp.MidiToHz(note), 0.22, rng, chordRelease);
        Voices.Bass(track, chordAt, chordLength, Dsp.MidiToHz(48), 0.25);
        Voices.Bell(track, chordAt, Dsp.MidiToHz(96), 0.18, 0.22, brightness: 0.6, shimmer: 0.004);
        Voices.Bell(track, chordAt + 0.06, Dsp.MidiToHz(91), 0.10, 0.2, brightness: 0.6, shimmer: 0.004);

        var room = new Reverb(Rate, 0.8, 0.3);
        track.AddEffect(room.Process, 0.2);
        track.FadeIn(0.002);
        track.FadeOut(0.08);
        return track;
    }
}
