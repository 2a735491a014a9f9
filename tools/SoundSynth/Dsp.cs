/*
 * Supplies the maths and signal parts the sound code is built from. Dsp and Env are pure
 * functions, while Rng, Osc, Svf, OnePole, Echo and Reverb keep state that moves on with each
 * processing call. An oscillator, filter or delay must therefore be called once per sample, in
 * order, and belongs to a single voice or signal. Sharing one between two signals would mix their
 * phases or histories.
 */
namespace SoundSynth;

/// <summary>Small numeric helpers shared by all the voices.</summary>
static class Dsp
{
    public const double TwoPi = 2.0 * Math.PI;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10.0, db / 20.0);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20.0 * Math.Log10(gain);

    public static double Cents(double cents) => Math.Pow(2.0, cents / 1200.0);

    /// <summary>Raised-cosine ramp: 0 below 0, 1 above 1, with zero slope at both ends (click-free).</summary>
    public static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    /// <summary>Exponential (perceptually even) glide from a to b as x goes from 0 to 1.</summary>
    public static double ExpLerp(double a, double b, double x) => a * Math.Pow(b / a, Math.Clamp(x, 0.0, 1.0));
}

/// <summary>Amplitude envelopes expressed as functions of time since note start (seconds).</summary>
static class Env
{
    /// <summary>Held note: smooth attack, full level until <paramref name="length"/>, then smooth release.</summary>
    public static double Gate(double t, double attack, double length, double release)
    {
        if (t < 0) return 0;
        double a = Dsp.Smooth(t / attack);
        // Past length the argument falls from 1 to 0 over release: with length 1 and release 0.5,
        // t = 1.25 gives Smooth(0.5) = 0.5. The note therefore sounds for length + release in
        // total.
        double r = t <= length ? 1.0 : Dsp.Smooth(1.0 - (t - length) / release);
        return a * r;
    }

    /// <summary>Struck note: smooth attack then exponential decay, eased to exactly zero at <paramref name="length"/>.</summary>
    public static double Perc(double t, double attack, double decay, double length)
    {
        if (t < 0 || t >= length) return 0;
        // The fade takes up the last 30% of the note: with length 1 it is 1 up to t = 0.7 and 0.5
        // at t = 0.85.
        double fade = Dsp.Smooth((length - t) / (0.3 * length));
        return Dsp.Smooth(t / attack) * Math.Exp(-t / decay) * fade;
    }
}

/// <summary>Deterministic xorshift64* generator so every run renders identical files.</summary>
sealed class Rng(ulong seed)
{
    /// <summary>
    /// A zero state would stay zero through the shifts and XORs, so seed 0 is replaced.
    /// </summary>
    ulong _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong Next()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => NextDouble() * 2.0 - 1.0;

    public double Range(double min, double max) => min + (max - min) * NextDouble();
}

/// <summary>Phase-accumulating oscillator; saw and square are band-limited with PolyBLEP.</summary>
sealed class Osc(double phase = 0)
{
    double _phase = phase - Math.Floor(phase);

    /// <summary>
    /// Reads before advancing, so the first sample is at the starting phase. Because the phase
    /// accumulates, hz may change on every call without a jump in the wave.
    /// </summary>
    public double Sine(double hz, int sampleRate)
    {
        double v = Math.Sin(Dsp.TwoPi * _phase);
        Advance(hz / sampleRate);
        return v;
    }

    public double Triangle(double hz, int sampleRate)
    {
        double v = 4.0 * Math.Abs(_phase - 0.5) - 1.0;
        Advance(hz / sampleRate);
        return -v;
    }

    public double Saw(double hz, int sampleRate)
    {
        double dt = hz / sampleRate;
        // The wave drops from 1 to -1 at the wrap, and subtracting PolyBlep rounds that drop; at
        // phase 0 the result is -1 + 1 = 0.
        double v = 2.0 * _phase - 1.0 - PolyBlep(_phase, dt);
        Advance(dt);
        return v;
    }

    public double Square(double hz, int sampleRate)
    {
        double dt = hz / sampleRate;
        double v = _phase < 0.5 ? 1.0 : -1.0;
        v += PolyBlep(_phase, dt);
        v -= PolyBlep((_phase + 0.5) % 1.0, dt);
        Advance(dt);
        return v;
    }

    void Advance(double dt)
    {
        _phase += dt;
        if (_phase >= 1.0) _phase -= Math.Floor(_phase);
    }

    /// <summary>
    /// Gives the correction around an upward edge at phase 0, nonzero only within one step dt on
    /// either side. With dt = 0.1, phase 0.95 gives 0.25 and phase 0.05 gives -0.25.
    /// </summary>
    static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }
}

/// <summary>Trapezoidal state-variable filter; stable under fast cutoff sweeps.</summary>
sealed class Svf
{
    double _ic1, _ic2;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public void Process(double x, double cutoff, double q, int sampleRate)
    {
        // Tan grows without bound towards half the sample rate, so the cutoff is held at 45% of
        // the rate, which is 9922.5 Hz at 22050.
        double fc = Math.Clamp(cutoff, 10.0, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / sampleRate);
        double k = 1.0 / q;
        double a1 = 1.0 / (1.0 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }

    /// <summary>
    /// Like the two wrappers below, this advances the filter by one sample. To use two outputs of
    /// the same sample, call Process once and read the properties.
    /// </summary>
    public double LowPass(double x, double cutoff, double q, int sampleRate)
    {
        Process(x, cutoff, q, sampleRate);
        return Low;
    }

    public double BandPass(double x, double cutoff, double q, int sampleRate)
    {
        Process(x, cutoff, q, sampleRate);
        return Band;
    }

    public double HighPass(double x, double cutoff, double q, int sampleRate)
    {
        Process(x, cutoff, q, sampleRate);
        return High;
    }
}

/// <summary>One-pole low-pass, used for damping inside feedback loops.</summary>
sealed class OnePole(double cutoff, int sampleRate)
{
    readonly double _a = 1.0 - Math.Exp(-Dsp.TwoPi * cutoff / sampleRate);
    double _y;

    public double Process(double x) => _y += _a * (x - _y);
}

/// <summary>Feedback echo with a darkening repeat.</summary>
sealed class Echo(int delaySamples, double feedback, double dampCutoff, int sampleRate)
{
    readonly double[] _buffer = new double[delaySamples];
    readonly OnePole _damp = new(dampCutoff, sampleRate);
    int _index;

    public double Process(double x)
    {
        // Reading before writing gives what was stored delaySamples calls ago, so the output is
        // the echo alone and starts with that many zeros.
        double y = _buffer[_index];
        _buffer[_index] = x + _damp.Process(y) * feedback;
        _index = (_index + 1) % _buffer.Length;
        return y;
    }
}

/// <summary>Compact Schroeder/Moorer room: eight damped combs into four allpasses. Returns the wet signal only.</summary>
sealed class Reverb
{
    static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] AllpassTunings = [556, 441, 341, 225];

    readonly Comb[] _combs;
    readonly Allpass[] _allpasses;

    public Reverb(int sampleRate, double roomSize, double damping)
    {
        // The tunings are delays in samples at 44100 Hz. At 22050 Hz 1116 becomes 558 and 225
        // becomes 112, and Math.Max keeps a buffer from being empty.
        double scale = sampleRate / 44100.0;
        _combs = [.. CombTunings.Select(n => new Comb(Math.Max(1, (int)(n * scale)), roomSize, damping))];
        _allpasses = [.. AllpassTunings.Select(n => new Allpass(Math.Max(1, (int)(n * scale))))];
    }

    public double Process(double x)
    {
        double input = x * 0.015;
        double sum = 0;
        foreach (var comb in _combs) sum += comb.Process(input);
        foreach (var allpass in _allpasses) sum = allpass.Process(sum);
        return sum * 3.0;
    }

    sealed class Comb(int length, double feedback, double damping)
    {
        readonly double[] _buffer = new double[length];
        double _store;
        int _index;

        public double Process(double x)
        {
            double y = _buffer[_index];
            // This low-pass sits in the feedback path, so each pass round the loop loses more
            // highs; with damping 0 it does nothing.
            _store = y * (1.0 - damping) + _store * damping;
            _buffer[_index] = x + _store * feedback;
            _index = (_index + 1) % _buffer.Length;
            return y;
        }
    }

    sealed class Allpass(int length)
    {
        readonly double[] _buffer = new double[length];
        int _index;

        public double Process(double x)
        {
            // An input of 1 comes out as -1 at once, then as 1, 0.5, 0.25 and so on, one buffer
            // length apart.
            double b = _buffer[_index];
            _buffer[_index] = x + b * 0.5;
            _index = (_index + 1) % _buffer.Length;
            return b - x;
        }
    }
}
