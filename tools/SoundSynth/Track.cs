namespace SoundSynth;

/// <summary>
/// A mono mix buffer. A looping track wraps anything written past its end back to the start,
/// so note tails and effect tails cross the loop point exactly as they would in playback.
/// </summary>
sealed class Track
{
    public Track(double seconds, int sampleRate, bool looping = false)
        : this((int)Math.Round(seconds * sampleRate), sampleRate, looping)
    {
    }

    Track(int samples, int sampleRate, bool looping)
    {
        SampleRate = sampleRate;
        Looping = looping;
        Data = new double[samples];
    }

    public double[] Data { get; }
    public int SampleRate { get; }
    public bool Looping { get; }
    public int Length => Data.Length;
    public double Seconds => (double)Length / SampleRate;

    public int ToSamples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public void Add(int index, double value)
    {
        if (Looping)
        {
            index %= Length;
            if (index < 0) index += Length;
            Data[index] += value;
        }
        else if ((uint)index < (uint)Length)
        {
            Data[index] += value;
        }
    }

    public void Mix(Track other, double gain)
    {
        if (other.Length != Length || other.SampleRate != SampleRate)
            throw new ArgumentException("Tracks must share length and sample rate to be mixed.");
        for (int i = 0; i < Length; i++) Data[i] += other.Data[i] * gain;
    }

    /// <summary>
    /// Runs a stateful effect over the track and returns its output as a new track. A looping track
    /// is fed through the effect a few times first, so the effect's state (echo lines, reverb tails)
    /// at the loop start matches its state at the loop end.
    /// </summary>
    public Track Through(Func<double, double> effect, int warmUpPasses = 2)
    {
        if (Looping)
        {
            for (int pass = 0; pass < warmUpPasses; pass++)
                foreach (double x in Data) effect(x);
        }
        var output = new Track(Length, SampleRate, Looping);
        for (int i = 0; i < Length; i++) output.Data[i] = effect(Data[i]);
        return output;
    }

    /// <summary>Mixes the effect's output back into this track at <paramref name="wet"/>.</summary>
    public void AddEffect(Func<double, double> effect, double wet, int warmUpPasses = 2) =>
        Mix(Through(effect, warmUpPasses), wet);

    public void FadeIn(double seconds)
    {
        int n = Math.Min(Length, ToSamples(seconds));
        for (int i = 0; i < n; i++) Data[i] *= Dsp.Smooth((double)i / n);
    }

    /// <summary>Eases the end down so that the very last sample is exactly zero.</summary>
    public void FadeOut(double seconds)
    {
        int n = Math.Min(Length, ToSamples(seconds));
        for (int i = 0; i < n; i++) Data[Length - 1 - i] *= Dsp.Smooth((double)i / n);
    }

    public double Peak()
    {
        double peak = 0;
        foreach (double x in Data) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    public void NormalizeTo(double peakDb)
    {
        double peak = Peak();
        if (peak <= 0) throw new InvalidOperationException("Cannot normalise a silent track.");
        double gain = Dsp.DbToGain(peakDb) / peak;
        for (int i = 0; i < Length; i++) Data[i] *= gain;
    }

    /// <summary>Quantises to 16-bit, rounding to nearest; values are expected to be already inside [-1, 1].</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Length];
        for (int i = 0; i < Length; i++)
        {
            double s = Math.Round(Data[i] * short.MaxValue, MidpointRounding.AwayFromZero);
            pcm[i] = (short)Math.Clamp(s, short.MinValue, short.MaxValue);
        }
        return pcm;
    }
}
