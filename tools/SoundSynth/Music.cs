namespace SoundSynth;

/// <summary>
/// Background loop in C major, 75 BPM, eight bars of 4/4 (25.6 s): Fmaj7 - G6 - Em7 - Am7, two bars each.
/// At 22050 Hz a beat is exactly 17640 samples and an eighth exactly 8820, so every note lands on a
/// whole sample and the loop length is an exact number of bars. Rendering into a wrapping track means
/// pad releases, echoes and reverb from the last bar spill into the first, so the end flows into the start.
/// </summary>
static class Music
{
    public const int Rate = 22050;
    const double Bpm = 75.0;
    const double Beat = 60.0 / Bpm;
    const int BeatsPerBar = 4;
    const int Bars = 8;
    const double Bar = Beat * BeatsPerBar;
    public const double LoopSeconds = Bar * Bars;

    sealed record Chord(int[] Pad, int Bass, int[] Arp, int[] Melody);

    // Melody is one chime per half bar across the chord's two bars; 0 is a rest.
    static readonly Chord[] Progression =
    [
        new([53, 57, 60, 64], 41, [65, 69, 72, 76, 79], [81, 0, 84, 76]), // Fmaj7
        new([55, 59, 62, 64], 43, [67, 71, 74, 76, 79], [79, 0, 83, 74]), // G6
        new([52, 55, 59, 62], 40, [64, 67, 71, 74, 76], [76, 0, 79, 83]), // Em7
        new([57, 60, 64, 67], 45, [64, 69, 72, 76, 79], [84, 0, 81, 0]),  // Am7
    ];

    // Eighth-note arpeggio shapes (indices into the chord's arp tones), first and second bar of a chord.
    static readonly int[][] ArpShapes =
    [
        [0, 1, 2, 3, 4, 3, 2, 1],
        [0, 2, 1, 3, 2, 4, 3, 2],
    ];

    public static Track Render()
    {
        var rng = new Rng(0x3A5_0001);
        var pads = new Track(LoopSeconds, Rate, looping: true);
        var arp = new Track(LoopSeconds, Rate, looping: true);
        var bells = new Track(LoopSeconds, Rate, looping: true);
        var bass = new Track(LoopSeconds, Rate, looping: true);

        // Filter sweep period of four bars divides the loop, so the sweep is continuous across the seam.
        double PadCutoff(double t) => 900.0 * (1.0 + 0.4 * Math.Sin(Dsp.TwoPi * t / (Bar * 4)));

        for (int c = 0; c < Progression.Length; c++)
        {
            var chord = Progression[c];
            double chordStart = c * 2 * Bar;

            foreach (int note in chord.Pad)
                Voices.Pad(pads, chordStart, 2 * Bar, Dsp.MidiToHz(note), 0.16, rng, PadCutoff, attack: 1.2, release: 2.0);

            for (int bar = 0; bar < 2; bar++)
            {
                double barStart = chordStart + bar * Bar;
                double root = Dsp.MidiToHz(chord.Bass);
                Voices.Bass(bass, barStart, 1.5 * Beat, root, 0.5);
                Voices.Bass(bass, barStart + 2 * Beat, 1.2 * Beat, root, 0.4);
                Voices.Bass(bass, barStart + 3.5 * Beat, 0.35 * Beat, root * 1.5, 0.25);

                int[] shape = ArpShapes[bar];
                for (int step = 0; step < shape.Length; step++)
                {
                    double at = barStart + step * Beat / 2;
                    double accent = step % 2 == 0 ? 1.0 : 0.75;
                    Voices.Pluck(arp, at, Dsp.MidiToHz(chord.Arp[shape[step]]), 0.22 * accent, 0.28, 1.2);
                }
            }

            for (int half = 0; half < chord.Melody.Length; half++)
            {
                if (chord.Melody[half] == 0) continue;
                Voices.Bell(bells, chordStart + half * 2 * Beat, Dsp.MidiToHz(chord.Melody[half]), 0.14, 0.55,
                    brightness: 0.5, shimmer: 0.003);
            }
        }

        // Dotted-eighth echo on the arpeggio.
        var echo = new Echo((int)Math.Round(0.75 * Beat * Rate), 0.38, 2500.0, Rate);
        arp.AddEffect(echo.Process, 0.35, warmUpPasses: 3);

        var mix = new Track(LoopSeconds, Rate, looping: true);
        mix.Mix(pads, 1.0);
        mix.Mix(bass, 0.8);
        mix.Mix(arp, 0.8);
        mix.Mix(bells, 0.8);

        var send = new Track(LoopSeconds, Rate, looping: true);
        send.Mix(pads, 0.5);
        send.Mix(arp, 1.0);
        send.Mix(bells, 1.0);
        var hall = new Reverb(Rate, 0.86, 0.4);
        mix.Mix(send.Through(hall.Process), 0.35);

        return mix;
    }
}
