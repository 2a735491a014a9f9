using System.Buffers.Binary;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The finger of a run, one snapshot per frame, written compactly into a buffer made once: a run of
/// equal frames is one token and a count, a pointer that moved on the sixteenth-pixel grid is two
/// small steps, and now and then a mark says where the avatar stood, so that playing back can tell
/// at once when it no longer follows the run.
/// </summary>
/// <remarks>
/// A token is one byte: bits 0 to 3 the finger and the keys (pressed, cancelled, Escape, Up); bit 4
/// the pointer moved by grid steps (two zigzag varints follow, in sixteenths of a pixel); bit 5 the
/// pointer moved off the grid (two little-endian floats follow); bit 6 the frame repeats (a varint
/// of further frames follows). The byte 0x80 is a mark: the avatar's x and y (floats) and the stars
/// taken so far (varint), after the frame before it.
/// </remarks>
public sealed class FingerTape
{
    /// <summary>Frames between two marks: one a second.</summary>
    public const int MarkEvery = 40;

    internal const byte Pressed = 1, Cancelled = 2, Escape = 4, Up = 8, GridMove = 16, RawMove = 32, Repeat = 64, Mark = 0x80;

    private readonly byte[] _buffer;
    private int _length;
    private Vector2 _written;   // the pointer as the reader knows it after the last token
    private InputSnapshot _pending;
    private int _pendingCount;

    /// <summary>A tape that holds at most <paramref name="capacity"/> bytes.</summary>
    public FingerTape(int capacity) { _buffer = new byte[capacity]; }

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The run did not fit: what is written stops where it ran out.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Frames added since <see cref="Begin"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Starts a new run; the pointer the frames move from is the one carried into the run.</summary>
    public void Begin(Vector2 startPointer)
    {
        _length = 0;
        _written = startPointer;
        _pendingCount = 0;
        Frames = 0;
        Overflowed = false;
    }

    /// <summary>One frame's snapshot.</summary>
    public void Add(in InputSnapshot s)
    {
        Frames++;
        if (_pendingCount > 0 && Same(_pending, s))
        {
            _pendingCount++;
            return;
        }
        Flush();
        _pending = s;
        _pendingCount = 1;
    }

    /// <summary>Where the avatar stood after the last frame added, and the stars taken by then.</summary>
    public void AddMark(Vector2 avatar, int stars)
    {
        Flush();
        if (!Room(1 + 8 + 5)) return;
        _buffer[_length++] = Mark;
        PutFloat(avatar.X);
        PutFloat(avatar.Y);
        PutVarint((uint)Math.Max(0, stars));
    }

    /// <summary>Writes what is pending; call once after the last frame.</summary>
    public void Finish() => Flush();

    /// <summary>A copy of what was written.</summary>
    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    private void Flush()
    {
        if (_pendingCount == 0) return;
        ref readonly var s = ref _pending;
        byte token = Flags(s);
        bool moved = !SameBits(s.pointer, _written);
        bool grid = moved && OnGrid(s.pointer) && OnGrid(_written);
        if (moved) token |= grid ? GridMove : RawMove;
        if (_pendingCount > 1) token |= Repeat;
        if (!Room(1 + 10 + 5)) { _pendingCount = 0; return; }
        _buffer[_length++] = token;
        if (grid)
        {
            PutVarint(ZigZag(Steps(s.pointer.X) - Steps(_written.X)));
            PutVarint(ZigZag(Steps(s.pointer.Y) - Steps(_written.Y)));
        }
        else if (moved)
        {
            PutFloat(s.pointer.X);
            PutFloat(s.pointer.Y);
        }
        if (_pendingCount > 1) PutVarint((uint)(_pendingCount - 1));
        _written = s.pointer;
        _pendingCount = 0;
    }

    private bool Room(int bytes)
    {
        if (Overflowed) return false;
        if (_length + bytes <= _buffer.Length) return true;
        Overflowed = true;
        return false;
    }

    private void PutFloat(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length, 4), v);
        _length += 4;
    }

    private void PutVarint(uint v)
    {
        while (v >= 0x80)
        {
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }

    internal static byte Flags(in InputSnapshot s) =>
        (byte)((s.pressed ? Pressed : 0) | (s.cancelled ? Cancelled : 0) | (s.escape ? Escape : 0) | (s.up ? Up : 0));

    private static bool Same(in InputSnapshot a, in InputSnapshot b) =>
        a.pressed == b.pressed && a.cancelled == b.cancelled && a.escape == b.escape && a.up == b.up && SameBits(a.pointer, b.pointer);

    internal static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    // Exactly a whole number of sixteenths, well inside what a float holds exactly.
    internal static bool OnGrid(Vector2 p) => OnGrid(p.X) && OnGrid(p.Y);

    private static bool OnGrid(float v)
    {
        float q = v * InputSnapshot.GridSteps;
        return MathF.Abs(q) < (1 << 22) && q == MathF.Round(q) && BitConverter.SingleToInt32Bits(v) != int.MinValue;
    }

    private static int Steps(float v) => (int)(v * InputSnapshot.GridSteps);

    private static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    internal static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
}

/// <summary>A mark of a tape: after frame <see cref="Frame"/> the avatar stood at <see cref="Avatar"/> with <see cref="Stars"/> taken.</summary>
public readonly record struct TapeMark(int Frame, Vector2 Avatar, int Stars);

/// <summary>A tape read back: every frame's snapshot and the marks between them.</summary>
public sealed class DecodedTape
{
    public DecodedTape(InputSnapshot[] frames, TapeMark[] marks)
    {
        Frames = frames;
        Marks = marks;
    }

    public InputSnapshot[] Frames { get; }
    public TapeMark[] Marks { get; }

    /// <summary>
    /// Reads a tape of exactly <paramref name="frames"/> frames starting from <paramref name="startPointer"/>;
    /// throws <see cref="InvalidDataException"/> for anything that is not one.
    /// </summary>
    public static DecodedTape Read(ReadOnlySpan<byte> tape, Vector2 startPointer, int frames)
    {
        var list = new InputSnapshot[frames];
        var marks = new List<TapeMark>();
        int n = 0, at = 0;
        var pointer = startPointer;
        while (at < tape.Length)
        {
            byte token = tape[at++];
            if (token == FingerTape.Mark)
            {
                if (n == 0) throw new InvalidDataException("a mark before the first frame");
                float x = Float(tape, ref at), y = Float(tape, ref at);
                uint stars = Varint(tape, ref at);
                if (!float.IsFinite(x) || !float.IsFinite(y) || stars > int.MaxValue) throw new InvalidDataException("a mark out of range");
                marks.Add(new TapeMark(n - 1, new Vector2(x, y), (int)stars));
                continue;
            }
            if ((token & FingerTape.Mark) != 0) throw new InvalidDataException($"an unknown token {token:X2}");
            if ((token & FingerTape.GridMove) != 0 && (token & FingerTape.RawMove) != 0) throw new InvalidDataException("a pointer moved two ways at once");
            if ((token & FingerTape.GridMove) != 0)
            {
                int dx = FingerTape.UnZigZag(Varint(tape, ref at)), dy = FingerTape.UnZigZag(Varint(tape, ref at));
                if (!FingerTape.OnGrid(pointer)) throw new InvalidDataException("grid steps from a pointer off the grid");
                pointer = new Vector2(((int)(pointer.X * InputSnapshot.GridSteps) + dx) / InputSnapshot.GridSteps,
                                      ((int)(pointer.Y * InputSnapshot.GridSteps) + dy) / InputSnapshot.GridSteps);
            }
            else if ((token & FingerTape.RawMove) != 0)
            {
                pointer = new Vector2(Float(tape, ref at), Float(tape, ref at));
            }
            uint count = 1;
            if ((token & FingerTape.Repeat) != 0)
            {
                uint more = Varint(tape, ref at);
                if (more == 0 || more >= (uint)frames) throw new InvalidDataException("a repeat count out of range");
                count += more;
            }
            if (n + (long)count > frames) throw new InvalidDataException("more frames than the replay says it has");
            var s = new InputSnapshot
            {
                pointer = pointer,
                pressed = (token & FingerTape.Pressed) != 0,
                cancelled = (token & FingerTape.Cancelled) != 0,
                escape = (token & FingerTape.Escape) != 0,
                up = (token & FingerTape.Up) != 0,
            };
            for (uint i = 0; i < count; i++) list[n++] = s;
        }
        if (n != frames) throw new InvalidDataException($"{n} frames where the replay says {frames}");
        return new DecodedTape(list, marks.ToArray());
    }

    private static float Float(ReadOnlySpan<byte> b, ref int at)
    {
        if (at + 4 > b.Length) throw new InvalidDataException("the tape ends inside a number");
        float v = BinaryPrimitives.ReadSingleLittleEndian(b.Slice(at, 4));
        at += 4;
        return v;
    }

    internal static uint Varint(ReadOnlySpan<byte> b, ref int at)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= b.Length) throw new InvalidDataException("the tape ends inside a number");
            byte x = b[at++];
            if (shift == 28 && x > 0x0F) throw new InvalidDataException("a number too large");
            v |= (uint)(x & 0x7F) << shift;
            if ((x & 0x80) == 0) return v;
        }
        throw new InvalidDataException("a number too long");
    }
}
