/*
 * Feeds damaged sounds and self-referring templates to the resource loader and checks both the
 * result and the log. Put writes files into a temporary assets folder, Loader opens a loader on
 * it, and the shared log collects what the loader reports. Sounds start from the well-formed bytes
 * of Wav and are damaged by changing a field, shortening the fmt chunk or cutting the end off. The
 * test runner makes a new instance for each case, so folder and log start empty and log lines can
 * be counted.
 */
using System.Buffers.Binary;
using ZorblyTouch.Engine.Tests.Storage;

namespace ZorblyTouch.Engine.Tests.Resources;

/// <summary>Broken content in the assets folder gives nothing and a log line, never a crash.</summary>
public sealed class BrokenContentTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly Log _log = new();

    public void Dispose() => _assets.Dispose();

    private ResourceLoader Loader() => new(_assets.Path, _log);

    private void Put(string path, byte[] bytes)
    {
        // Resource names hold a folder, such as AUDIO, which has to exist before the file can be
        // written.
        string file = _assets.File(path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    // A mono 16-bit sound of 8 samples: header, fmt chunk at 12, data chunk at 36.
    private static byte[] Wav(int fmtSize = 16)
    {
        // The whole sound is 60 bytes: 12 of RIFF header, 8 + 16 of fmt, 8 of data header and 16
        // of samples. The fmt size therefore sits at offset 16, the sample rate at 24 and the data
        // size at 40, the offsets the broken sounds patch.
        var b = new List<byte>();
        void Text(string s) => b.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
        void I32(int v) { var x = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(x, v); b.AddRange(x); }
        void I16(short v) { var x = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(x, v); b.AddRange(x); }
        Text("RIFF"); I32(0); Text("WAVE");
        Text("fmt "); I32(fmtSize);
        int start = b.Count;
        I16(1); I16(1); I32(8000); I32(16000); I16(2); I16(16);
        // A short fmt chunk says so in its size and holds only that much.
        b.RemoveRange(start + Math.Min(fmtSize, 16), 16 - Math.Min(fmtSize, 16));
        Text("data"); I32(16);
        for (short i = 0; i < 8; i++) I16((short)(i * 100));
        var bytes = b.ToArray();
        // The overall size leaves out the 8 bytes of its own header. It is patched last, because a
        // shortened fmt chunk changes the total.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] WithInt(byte[] wav, int offset, int value)
    {
        // Changes four bytes in a copy and leaves the length alone, so an enlarged chunk size
        // claims more than the file holds.
        var copy = (byte[])wav.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    [Fact]
    public void A_whole_sound_loads()
    {
        Put("AUDIO/GOOD.wav", Wav());
        var clip = Loader().Load<AudioClip>("AUDIO/GOOD");
        Assert.NotNull(clip);
        Assert.Equal(8, clip.samples.Length);
        // Samples are their index times 100, so the last being 700 shows that the data was read
        // from the right place to its end.
        Assert.Equal(700, clip.samples[7]);
    }

    /// <summary>
    /// The sizes near 2^31 go wrong if the reader adds them to a position in 32-bit arithmetic: 44
    /// + 0x7FFFFFF0 wraps to a negative number and would pass a plain "fits in the file" test.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenSounds => new()
    {
        { "fmt size near 2^31", WithInt(Wav(), 16, 0x7FFFFFF0) },
        { "data size near 2^31", WithInt(Wav(), 40, 0x7FFFFFF0) },
        { "data size 2^31 - 1", WithInt(Wav(), 40, int.MaxValue) },
        { "a negative chunk size", WithInt(Wav(), 40, -1) },
        { "fmt cut to 14 bytes", Wav(fmtSize: 14) },
        { "fmt cut to 2 bytes", Wav(fmtSize: 2) },
        { "fmt of no bytes", Wav(fmtSize: 0) },
        { "a rate that overflows the frame size", WithInt(Wav(), 24, int.MaxValue) },
    };

    [Theory, MemberData(nameof(BrokenSounds))]
    public void A_broken_sound_loads_as_nothing_with_a_log_line(string why, byte[] wav)
    {
        Put("AUDIO/BAD.wav", wav);
        // The reason is passed as the message, so a failure names the row.
        Assert.True(Loader().Load<AudioClip>("AUDIO/BAD") == null, why);
        Assert.Single(_log.Lines, l => l.Contains("'AUDIO/BAD' could not be read"));
    }

    [Fact]
    public void A_sound_cut_at_any_byte_loads_as_nothing_or_as_what_it_holds()
    {
        byte[] whole = Wav();
        // Covers lengths 0 to 59, from an empty file to one that lacks just the last byte of the
        // last sample. None may give a clip, and each must add one log line.
        for (int cut = 0; cut < whole.Length; cut++)
        {
            Put($"AUDIO/CUT{cut}.wav", whole[..cut]);
            var clip = Loader().Load<AudioClip>($"AUDIO/CUT{cut}");
            Assert.True(clip == null, $"cut at {cut} gave a clip");
        }
        Assert.Equal(whole.Length, _log.Lines.Count(l => l.Contains("could not be read")));
    }

    /// <summary>Holds a reference to another object, as obstacle templates do.</summary>
    public sealed class Holder : Component
    {
        public GameObject? target;
    }

    /// <summary>
    /// Writes a template whose Holder points at another template; the "@" marks a resource name,
    /// where a plain string would be a path inside the object's own tree.
    /// </summary>
    private void Template(string name, string refersTo) =>
        Put($"Prefab/{name}.json", System.Text.Encoding.UTF8.GetBytes(
            $"{{ \"name\": \"{name}\", \"components\": [ {{ \"type\": \"Holder\", \"target\": \"@Prefab/{refersTo}\" }} ] }}"));

    [Theory]
    [InlineData("Self", "Self -> Prefab/Self")]
    [InlineData("A", "A -> Prefab/B -> Prefab/A")]
    [InlineData("X", "X -> Prefab/Y -> Prefab/Z -> Prefab/X")]
    public void Templates_that_refer_to_themselves_load_with_the_loop_cut_and_named(string first, string loop)
    {
        // Three closed loops, of one, two and three templates. Loading any member has to follow
        // its loop until it comes back to the start.
        Template("Self", "Self");
        Template("A", "B");
        Template("B", "A");
        Template("X", "Y");
        Template("Y", "Z");
        Template("Z", "X");

        var loaded = Loader().Load<GameObject>("Prefab/" + first);

        Assert.NotNull(loaded);
        Assert.Single(_log.Lines, l => l.Contains("refers to itself through Prefab/" + loop));
        // The references up to the one that closes the loop are kept.
        int depth = 0;
        for (var o = loaded; o != null; o = o.GetComponent<Holder>()!.target) depth++;
        // The text lists the start again at its end, hence the minus one: "A -> Prefab/B ->
        // Prefab/A" has three names but two objects, A and B, and B's target is null.
        Assert.Equal(loop.Split(" -> ").Length - 1, depth);
    }
}
