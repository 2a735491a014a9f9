namespace SoundSynth;

/// <summary>The instruments. Each writes one note into a track, starting at a time in seconds.</summary>
static class Voices
{
    // Ratio, relative gain, relative decay. The slightly stretched upper partials give a glassy chime.
    static readonly (double Ratio, double Gain, double Decay)[] BellPartials =
    [
        (1.0, 1.00, 1.00),
        (2.0, 0.45, 0.60),
        (3.0, 0.20, 0.40),
        (4.2, 0.12, 0.28),
        (5.4, 0.06, 0.20),
    ];

    /// <summary>
    /// Chime. <paramref name="brightness"/> scales the upper partials; <paramref name="shimmer"/> adds a
    /// detuned twin (as a frequency ratio offset) that beats slowly against the first.
    /// </summary>
    public static void Bell(Track track, double start, double hz, double amp, double decay,
        double brightness = 1.0, double shimmer = 0.0)
    {
        int sr = track.SampleRate;
        double length = decay * 6.0;
        int s0 = track.ToSamples(start);
        int count = (int)(length * sr);
        double twin = shimmer > 0 ? 0.5 : 0.0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / sr;
            double env = Env.Perc(t, 0.002, 1e9, length);
            double v = 0;
            foreach (var (ratio, gain, partialDecay) in BellPartials)
            {
                double f = hz * ratio;
                if (f > sr * 0.45) continue;
                double g = (ratio == 1.0 ? gain : gain * brightness) * Math.Exp(-t / (decay * partialDecay));
                double phase = Dsp.TwoPi * f * t;
                v += g * ((1.0 - twin) * Math.Sin(phase) + twin * Math.Sin(phase * (1.0 + shimmer) + 1.3));
            }
            track.Add(s0 + i, v * env * amp);
        }
    }

    /// <summary>Soft FM pluck (electric-piano-like); the modulation index dies away faster than the note.</summary>
    public static void Pluck(Track track, double start, double hz, double amp, double decay, double index)
    {
        int sr = track.SampleRate;
        double length = decay * 5.0;
        int s0 = track.ToSamples(start);
        int count = (int)(length * sr);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / sr;
            double phase = Dsp.TwoPi * hz * t;
            double mod = index * Math.Exp(-t / (decay * 0.25)) * Math.Sin(phase);
            double v = Math.Sin(phase + mod);
            track.Add(s0 + i, v * Env.Perc(t, 0.005, decay, length) * amp);
        }
    }

    /// <summary>
    /// Warm pad: three detuned saws plus a sine, through a low-pass whose cutoff follows
    /// <paramref name="cutoffAt"/> (given the absolute time in seconds, so a shared sweep stays coherent).
    /// </summary>
    public static void Pad(Track track, double start, double length, double hz, double amp, Rng rng,
        Func<double, double> cutoffAt, double attack, double release)
    {
        int sr = track.SampleRate;
        int s0 = track.ToSamples(start);
        int count = (int)((length + release) * sr);
        double[] detune = [Dsp.Cents(-9), 1.0, Dsp.Cents(8)];
        var saws = detune.Select(_ => new Osc(rng.NextDouble())).ToArray();
        var body = new Osc(rng.NextDouble());
        var filter = new Svf();
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / sr;
            double x = 0;
            for (int k = 0; k < saws.Length; k++) x += saws[k].Saw(hz * detune[k], sr);
            x = x / saws.Length * 0.7 + body.Sine(hz, sr) * 0.3;
            double y = filter.LowPass(x, cutoffAt(start + t), 0.8, sr);
            track.Add(s0 + i, y * Env.Gate(t, attack, length, release) * amp);
        }
    }

    /// <summary>Round sine bass with a touch of upper harmonics so it reads on small speakers.</summary>
    public static void Bass(Track track, double start, double length, double hz, double amp)
    {
        int sr = track.SampleRate;
        const double release = 0.18;
        int s0 = track.ToSamples(start);
        int count = (int)((length + release) * sr);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / sr;
            double phase = Dsp.TwoPi * hz * t;
            double v = Math.Sin(phase) + 0.22 * Math.Sin(2.0 * phase) + 0.07 * Math.Sin(3.0 * phase);
            double env = Env.Gate(t, 0.015, length, release) * (0.75 + 0.25 * Math.Exp(-t / 0.25));
            track.Add(s0 + i, v * env * amp);
        }
    }

    /// <summary>Synth brass: detuned saws and a little square, filter opening on the attack, late vibrato.</summary>
    public static void Brass(Track track, double start, double length, double hz, double amp, Rng rng, double release)
    {
        int sr = track.SampleRate;
        int s0 = track.ToSamples(start);
        int count = (int)((length + release) * sr);
        var a = new Osc(rng.NextDouble());
        var b = new Osc(rng.NextDouble());
        var c = new Osc(rng.NextDouble());
        var filter = new Svf();
        double detuneA = Dsp.Cents(-6), detuneB = Dsp.Cents(6);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / sr;
            double vibrato = 1.0 + 0.0045 * Dsp.Smooth((t - 0.15) / 0.3) * Math.Sin(Dsp.TwoPi * 5.5 * t);
            double f = hz * vibrato;
            double x = 0.4 * a.Saw(f * detuneA, sr) + 0.4 * b.Saw(f * detuneB, sr) + 0.2 * c.Square(f, sr);
            double open = Dsp.Smooth(t / 0.035);
            double cutoff = 500.0 + open * (1300.0 + 1900.0 * Math.Exp(-t / 0.18));
            double y = filter.LowPass(x, cutoff, 0.9, sr);
            track.Add(s0 + i, y * Env.Gate(t, 0.012, length, release) * amp);
        }
    }
}
