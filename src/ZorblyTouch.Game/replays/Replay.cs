using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Which course a run played.</summary>
public enum RunCourse : byte
{
    /// <summary>The endless run from tap-to-play: random patterns from the run's own seed.</summary>
    Endless = 1,
    /// <summary>One of the built levels.</summary>
    Level = 2,
    /// <summary>The day's course: the endless patterns drawn from the local date.</summary>
    Daily = 3,
}

/// <summary>
/// How a run began: everything a replay needs besides the finger. The run's own seed, the clock it
/// started at (obstacles move by the game clock), the input it inherited, the course and the looks.
/// </summary>
public sealed class RunStartInfo
{
    public RunCourse Course;
    /// <summary>The level played (levels), else 0.</summary>
    public int Level;
    /// <summary>The day of the course as yyyymmdd (the daily course), else 0.</summary>
    public int Day;
    public int Seed;
    public ClockState Clock;
    public InputCarry Input;
    /// <summary>The trail the avatar wore.</summary>
    public int Trail;
    /// <summary>The wall clock as the run began.</summary>
    public DateTime StartedAt;
    public string GameVersion = "";
    public ulong CourseStamp;

    /// <summary>The scene the run is played in.</summary>
    public string SceneName => Course == RunCourse.Level ? GameSetup.LevelScene : GameSetup.PlayScene;
}

/// <summary>
/// A recorded run: how it began, the finger at every frame and how it ended. Saved as a small
/// versioned binary file (see <see cref="Encode"/>), checked whole when read.
/// </summary>
public sealed class Replay
{
    /// <summary>The file's first bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "ZTRP"u8;

    /// <summary>The layout written by this game; a file of a later layout was made by a later version.</summary>
    public const int FormatVersion = 1;

    /// <summary>The file name ending of a replay.</summary>
    public const string Extension = ".zreplay";

    /// <summary>No replay file is bigger: an hour of the busiest finger is well under it.</summary>
    public const int MaxFileBytes = 1 << 20;

    public Replay(RunStartInfo start, RunEnd end, int score, int stars, float progress, int endFrame, int frames, byte[] tape)
    {
        Start = start;
        End = end;
        Score = score;
        Stars = stars;
        Progress = progress;
        EndFrame = endFrame;
        Frames = frames;
        Tape = tape;
    }

    public RunStartInfo Start { get; }
    public RunEnd End { get; }
    /// <summary>The score saved at the end (endless and daily runs).</summary>
    public int Score { get; }
    /// <summary>Stars the avatar took.</summary>
    public int Stars { get; }
    /// <summary>How far a level's bar got (0 to 1).</summary>
    public float Progress { get; }
    /// <summary>The frame (from 0) in which the run met its end.</summary>
    public int EndFrame { get; }
    /// <summary>Frames played until the run's scene was left.</summary>
    public int Frames { get; }
    /// <summary>The frame from which the avatar no longer obeyed the finger (an obstacle in the endless run); <see cref="Frames"/> when it always did.</summary>
    public int StopFrame { get; init; }
    /// <summary>The finger (see <see cref="FingerTape"/>).</summary>
    public byte[] Tape { get; }

    public RunCourse Course => Start.Course;

    private DecodedTape? _decoded;

    /// <summary>The frames and marks of the tape (read once; checked when the file was read).</summary>
    public DecodedTape Decoded => _decoded ??= DecodedTape.Read(Tape, Start.Input.Last.pointer, Frames);

    /// <summary>"LEVEL 7", "ENDLESS", "DAILY 22 DEC".</summary>
    public string CourseTitle => Course switch
    {
        RunCourse.Level => "LEVEL " + Start.Level.ToString(CultureInfo.InvariantCulture),
        RunCourse.Daily => "DAILY " + DailyCourse.ShortDate(Start.Day),
        _ => "ENDLESS",
    };

    /// <summary>What the run came to, for a banner: "312", "FINISHED · 3 STARS", "64%".</summary>
    public string Outcome => Course != RunCourse.Level
        ? Score.ToString(CultureInfo.InvariantCulture)
        : End == RunEnd.Finish
            ? "FINISHED" + (Stars > 0 ? " · " + Stars.ToString(CultureInfo.InvariantCulture) + (Stars == 1 ? " STAR" : " STARS") : "")
            : ((int)MathF.Round(Progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    // ---------------------------------------------------------------- the file

    /// <summary>
    /// The file: "ZTRP", the layout (u16), then the run's start (version text, course stamp, course,
    /// level, day, seed, clock, the input carried in, trail, wall clock), its end (ending, score,
    /// stars, bar, end frame, stop frame, frames), the tape with its length, and a CRC-32 of everything before it.
    /// Numbers are little-endian; counts are varints.
    /// </summary>
    public byte[] Encode()
    {
        var w = new Writer(64 + Tape.Length + Start.GameVersion.Length);
        w.Bytes(Magic);
        w.U16(FormatVersion);
        w.Text(Start.GameVersion);
        w.U64(Start.CourseStamp);
        w.U8((byte)Start.Course);
        w.Var((uint)Start.Level);
        w.Var((uint)Start.Day);
        w.I32(Start.Seed);
        w.F64(Start.Clock.Time);
        w.F64(Start.Clock.FixedOwed);
        var carry = Start.Input;
        w.F32(carry.Last.pointer.X);
        w.F32(carry.Last.pointer.Y);
        w.U8((byte)(FingerTape.Flags(carry.Last) | (carry.TouchLive ? 16 : 0)));
        w.F32(carry.Touch.position.X);
        w.F32(carry.Touch.position.Y);
        w.U8((byte)carry.Touch.phase);
        w.Var((uint)Math.Max(0, Start.Trail));
        w.I64(Start.StartedAt.Ticks);
        w.U8((byte)End);
        w.Var((uint)Math.Max(0, Score));
        w.Var((uint)Math.Max(0, Stars));
        w.F32(Progress);
        w.Var((uint)EndFrame);
        w.Var((uint)StopFrame);
        w.Var((uint)Frames);
        w.Var((uint)Tape.Length);
        w.Bytes(Tape);
        w.U32(Crc32.Of(w.Written));
        return w.ToArray();
    }

    /// <summary>Reads a replay file's bytes; throws <see cref="ReplayFormatException"/> saying what is wrong.</summary>
    public static Replay Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException(ReplayProblem.NotAReplay, "not a Zorbly Touch replay");
        int layout = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(Magic.Length, 2));
        if (layout > FormatVersion)
            throw new ReplayFormatException(ReplayProblem.OtherVersion, "recorded by a newer version of the game");
        if (layout != FormatVersion) throw new ReplayFormatException(ReplayProblem.Damaged, "damaged (an unknown layout " + layout.ToString(CultureInfo.InvariantCulture) + ")");
        if (bytes.Length < Magic.Length + 2 + 4) throw Damaged("cut short");
        var body = bytes[..^4];
        if (Crc32.Of(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..])) throw Damaged("its check sum does not match");
        try
        {
            var r = new Reader(body, Magic.Length + 2);
            var start = new RunStartInfo { GameVersion = r.Text(), CourseStamp = r.U64() };
            byte course = r.U8();
            if (course is < 1 or > 3) throw Damaged("an unknown course");
            start.Course = (RunCourse)course;
            start.Level = (int)r.Var();
            start.Day = (int)r.Var();
            if (start.Course == RunCourse.Level && !ObstacleController.TryGetLevelRow(start.Level, out _, out _, out _)) throw Damaged("a level that is not one of the built ones");
            if (start.Course == RunCourse.Daily && !DailyCourse.TryDate(start.Day, out _)) throw Damaged("a day that is not a date");
            start.Seed = r.I32();
            double clock = r.F64(), owed = r.F64();
            if (!double.IsFinite(clock) || clock < 0 || !(owed >= 0 && owed < GameTime.FixedStep)) throw Damaged("a clock out of range");
            start.Clock = new ClockState(clock, owed);
            var last = new InputSnapshot { pointer = new Vector2(r.F32(), r.F32()) };
            byte flags = r.U8();
            if (flags > 31) throw Damaged("unknown finger flags");
            last.pressed = (flags & 1) != 0;
            last.cancelled = (flags & 2) != 0;
            last.escape = (flags & 4) != 0;
            last.up = (flags & 8) != 0;
            var touch = new Touch { position = new Vector2(r.F32(), r.F32()) };
            byte phase = r.U8();
            if (phase > (byte)TouchPhase.Canceled) throw Damaged("an unknown touch phase");
            touch.phase = (TouchPhase)phase;
            start.Input = new InputCarry(last, (flags & 16) != 0, touch);
            start.Trail = (int)Math.Min(r.Var(), int.MaxValue);
            long ticks = r.I64();
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw Damaged("a date out of range");
            start.StartedAt = new DateTime(ticks, DateTimeKind.Local);

            byte end = r.U8();
            if (end > (byte)RunEnd.BackKey) throw Damaged("an unknown ending");
            int score = Small(r.Var()), stars = Small(r.Var());
            float progress = r.F32();
            if (!(progress >= 0f && progress <= 1f)) throw Damaged("a progress out of range");
            int endFrame = Small(r.Var()), stopFrame = Small(r.Var()), frames = Small(r.Var()), tapeLength = Small(r.Var());
            if (frames == 0 || endFrame >= frames || stopFrame > frames) throw Damaged("an end after its last frame");
            if (tapeLength != r.Left) throw Damaged("a tape of the wrong length");
            var tape = r.Rest().ToArray();
            var replay = new Replay(start, (RunEnd)end, score, stars, progress, endFrame, frames, tape) { StopFrame = stopFrame };
            replay._decoded = DecodedTape.Read(tape, last.pointer, frames);
            return replay;
        }
        catch (InvalidDataException e) { throw Damaged(e.Message); }
    }

    private static int Small(uint v) => v <= int.MaxValue ? (int)v : throw new InvalidDataException("a number out of range");

    private static ReplayFormatException Damaged(string why) => new(ReplayProblem.Damaged, "damaged (" + why + ")");

    private sealed class Writer
    {
        private byte[] _b;
        private int _n;
        public Writer(int capacity) { _b = new byte[capacity]; }
        public ReadOnlySpan<byte> Written => _b.AsSpan(0, _n);
        public byte[] ToArray() => _b.AsSpan(0, _n).ToArray();
        private Span<byte> Take(int n)
        {
            if (_n + n > _b.Length) Array.Resize(ref _b, Math.Max(_b.Length * 2, _n + n));
            var s = _b.AsSpan(_n, n);
            _n += n;
            return s;
        }
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
        public void U8(byte v) => Take(1)[0] = v;
        public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
        public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
        public void Var(uint v)
        {
            while (v >= 0x80) { U8((byte)(v | 0x80)); v >>= 7; }
            U8((byte)v);
        }
        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            Var((uint)bytes.Length);
            Bytes(bytes);
        }
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _b;
        private int _at;
        public Reader(ReadOnlySpan<byte> b, int at) { _b = b; _at = at; }
        public int Left => _b.Length - _at;
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _at + n > _b.Length) throw new InvalidDataException("cut short");
            var s = _b.Slice(_at, n);
            _at += n;
            return s;
        }
        public ReadOnlySpan<byte> Rest() => Take(Left);
        public byte U8() => Take(1)[0];
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        public uint Var() => DecodedTape.Varint(_b, ref _at);
        public string Text()
        {
            uint n = Var();
            if (n > 64) throw new InvalidDataException("a version text too long");
            try { return new UTF8Encoding(false, true).GetString(Take((int)n)); }
            catch (DecoderFallbackException) { throw new InvalidDataException("a version text that is not text"); }
        }
    }
}

/// <summary>What is wrong with a replay.</summary>
public enum ReplayProblem
{
    /// <summary>Not a replay at all.</summary>
    NotAReplay,
    /// <summary>A replay, but not whole.</summary>
    Damaged,
    /// <summary>Whole, but recorded by another version of the game (or with other courses).</summary>
    OtherVersion,
}

/// <summary>A replay that cannot be used; the message says why, in words for the player.</summary>
public sealed class ReplayFormatException(ReplayProblem problem, string message) : Exception(message)
{
    public ReplayProblem Problem { get; } = problem;
}

/// <summary>The CRC-32 of zip and PNG.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
