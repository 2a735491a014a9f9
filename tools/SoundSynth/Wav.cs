/*
 * Builds the whole file in memory, header then samples, and returns the bytes, leaving any saving
 * to the caller.
 */
namespace SoundSynth;

/// <summary>Writes canonical 44-byte-header PCM WAV files (16-bit, mono).</summary>
static class Wav
{
    public static byte[] EncodeMono16(short[] samples, int sampleRate)
    {
        const short channels = 1;
        const short bitsPerSample = 16;
        const short blockAlign = channels * bitsPerSample / 8;
        int dataBytes = samples.Length * blockAlign;

        using var stream = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(stream))
        {
            w.Write("RIFF"u8);
            // Counts everything after this field: 44 header bytes less the first 8, so two samples
            // give 40.
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write(channels);
            w.Write(sampleRate);
            w.Write(sampleRate * blockAlign);
            w.Write(blockAlign);
            w.Write(bitsPerSample);
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (short s in samples) w.Write(s);
        }
        // Disposing the writer has already closed the stream, but ToArray still works on a closed
        // MemoryStream.
        return stream.ToArray();
    }
}
