/*
 * Checks that recorded input survives storage exactly and that unreadable files are refused with a
 * reason. A FingerTape is used in a fixed order: Begin with the starting point, Add once a frame
 * with AddMark in between, then Finish before its bytes are taken. DecodedTape.Read turns those
 * bytes back into frames and marks, given the same start and frame count. Replay wraps the tape
 * together with the run's start and result, and its Encode and Decode are tested for round trips,
 * size, damage and foreign data.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Replays;

/// <summary>The replay file: compact, exact, and never mistaken when damaged.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Compares the raw bits because float equality would accept 0 for -0, and one of the tapes
    /// holds a -0.
    /// </summary>
    private static (int, int) Bits(Vector2 p) => (BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y));

    private static InputSnapshot At(float x, float y, bool pressed = true, bool escape = false, bool up = false, bool cancelled = false) =>
        new() { pointer = new Vector2(x, y), pressed = pressed, escape = escape, up = up, cancelled = cancelled };

    /// <summary>
    /// The steps of 1.5625 and 0.0625 are whole sixteenths of a pixel, while 0.37 and a third are
    /// not, so both kinds of movement are covered. The last tape adds negative, very large and
    /// negative-zero coordinates, which must come back unchanged too.
    /// </summary>
    public static TheoryData<string, InputSnapshot[]> Tapes => new()
    {
        { "still", Enumerable.Repeat(At(270, 260), 100).ToArray() },
        { "on the grid", Enumerable.Range(0, 90).Select(i => At(270 + i * 1.5625f, 260 - i * 0.0625f)).ToArray() },
        { "off the grid", Enumerable.Range(0, 90).Select(i => At(270.123f + i * 0.37f, 260.9f - i / 3f)).ToArray() },
        { "every flag", new[] { At(1, 2, false), At(1, 2), At(3, 4, up: true), At(3, 4, escape: true), At(3, 4, false, cancelled: true), At(0, 0, false), At(540, 960) } },
        { "outside the picture", new[] { At(-50, 2000), At(-50.5f, 2000.25f), At(float.MaxValue, -0f) } },
    };

    [Theory, MemberData(nameof(Tapes))]
    public void A_tape_reads_back_every_frame_and_mark_bit_for_bit(string name, InputSnapshot[] frames)
    {
        var tape = new FingerTape(64 * 1024);
        // The same start goes to Begin and to Read. It is deliberately unlike the first pointer
        // positions, so the first frame is a real move.
        var start = new Vector2(100.25f, 200f);
        tape.Begin(start);
        var marks = new List<TapeMark>();
        for (int i = 0; i < frames.Length; i++)
        {
            tape.Add(frames[i]);
            if (i % 7 == 0)
            {
                var m = new TapeMark(i, new Vector2(i * 0.1f, -i), i / 3);
                // AddMark is given no frame number. The mark belongs to the frame added just
                // before it, which is why it follows Add and is expected back with index i.
                tape.AddMark(m.Avatar, m.Stars);
                marks.Add(m);
            }
        }
        tape.Finish();
        var back = DecodedTape.Read(tape.ToArray(), start, frames.Length);
        for (int i = 0; i < frames.Length; i++)
        {
            Assert.True(Bits(frames[i].pointer) == Bits(back.Frames[i].pointer), $"{name}: frame {i} pointer");
            Assert.Equal((frames[i].pressed, frames[i].cancelled, frames[i].escape, frames[i].up),
                (back.Frames[i].pressed, back.Frames[i].cancelled, back.Frames[i].escape, back.Frames[i].up));
        }
        Assert.Equal(marks, back.Marks);
    }

    [Fact]
    public void A_minute_of_the_busiest_finger_takes_under_20_KB()
    {
        // The pointer moving every frame, up to 20 pixels sideways and 10 up or down, as a window
        // reads it (to a sixteenth of a pixel), with the keys now and then.
        var rnd = new Random(7);
        // The fixed random seed keeps the movement, and so the measured size, the same from run to
        // run.
        var tape = new FingerTape(ReplayLibrary.TapeCapacity);
        tape.Begin(new Vector2(270, 260));
        var p = new Vector2(270, 260);
        for (int i = 0; i < 60 * 40; i++)
        {
            p = InputSnapshot.OnGrid(InputSnapshot.ClampToCanvas(p + new Vector2((float)(rnd.NextDouble() * 40 - 20), (float)(rnd.NextDouble() * 20 - 10))));
            tape.Add(new InputSnapshot { pointer = p, pressed = true, up = rnd.Next(50) == 0 });
            if (i % FingerTape.MarkEvery == 0) tape.AddMark(new Vector2(1.5f, 2.5f), 3);
        }
        tape.Finish();
        var replay = new Replay(new RunStartInfo { Course = RunCourse.Endless, GameVersion = "1.0" }, RunEnd.Released, 100, 3, 0f, 2399, 2400, tape.ToArray());
        // InRange includes its upper end, so the limit is one byte below 20 KB. Spread over 2400
        // frames, that leaves about 8.5 bytes a frame for everything in the file.
        Assert.InRange(replay.Encode().Length, 1, 20 * 1024 - 1);
    }

    /// <summary>
    /// A hundred moving frames are offered to 64 bytes. Add and Finish must not throw once the
    /// space is gone: the overflow is reported by the flag, and the length stays within the buffer.
    /// </summary>
    [Fact]
    public void A_tape_too_long_for_its_buffer_says_so_and_stops()
    {
        var tape = new FingerTape(64);
        tape.Begin(Vector2.Zero);
        for (int i = 0; i < 100; i++) tape.Add(At(i * 3.1f, i * 2.7f));
        tape.Finish();
        Assert.True(tape.Overflowed);
        Assert.InRange(tape.Length, 1, 64);
    }

    /// <summary>
    /// Builds a small level run for the file tests. Most values differ from their defaults, so a
    /// field lost in the file would show, and the end frame of 40 differs from the 50 frames
    /// recorded, so swapping those two would show as well.
    /// </summary>
    private static Replay Sample()
    {
        var tape = new FingerTape(1024);
        tape.Begin(new Vector2(3, 4));
        for (int i = 0; i < 50; i++) tape.Add(At(100 + i, 200));
        tape.AddMark(new Vector2(0.5f, -4f), 1);
        tape.Finish();
        var start = new RunStartInfo
        {
            Course = RunCourse.Level, Level = 7, Seed = 12345, Clock = new ClockState(12.5, 0.005), GameVersion = "1.0", CourseStamp = 99,
            Input = new InputCarry(At(3, 4, false), false, new Touch { position = new Vector2(3, 4), phase = TouchPhase.Ended }),
            Trail = 2, StartedAt = new DateTime(2026, 12, 22, 12, 0, 0),
        };
        return new Replay(start, RunEnd.Finish, 0, 2, 1f, 40, 50, tape.ToArray()) { StopFrame = 50 };
    }

    [Fact]
    public void A_replay_file_reads_back_what_was_written()
    {
        var r = Sample();
        var back = Replay.Decode(r.Encode());
        Assert.Equal((r.Course, r.Start.Level, r.Start.Seed, r.Start.Clock, r.Start.Input, r.Start.Trail, r.Start.StartedAt, r.Start.GameVersion, r.Start.CourseStamp),
            (back.Course, back.Start.Level, back.Start.Seed, back.Start.Clock, back.Start.Input, back.Start.Trail, back.Start.StartedAt, back.Start.GameVersion, back.Start.CourseStamp));
        Assert.Equal((r.End, r.Score, r.Stars, r.Progress, r.EndFrame, r.StopFrame, r.Frames), (back.End, back.Score, back.Stars, back.Progress, back.EndFrame, back.StopFrame, back.Frames));
        Assert.Equal(r.Tape, back.Tape);
        // Encodes the decoded replay again, which shows that a replay read from a file can itself
        // be written, starting with the same four bytes.
        Assert.Equal(Replay.Magic.ToArray(), back.Encode()[..4]);
    }

    [Fact]
    public void Any_damage_to_a_replay_file_is_found_and_named()
    {
        var bytes = Sample().Encode();
        // Every byte changed, and every length cut short: always a replay problem with its reason,
        // never a replay that plays something else, never another kind of failure.
        for (int i = 0; i < bytes.Length; i++)
        {
            // A fresh copy each time, so exactly one byte is wrong in each attempt.
            var bad = (byte[])bytes.Clone();
            // XOR with a non-zero value always changes the byte, whatever it held. 0x41 flips two
            // of its bits.
            bad[i] ^= 0x41;
            var e = Assert.Throws<ReplayFormatException>(() => Replay.Decode(bad));
            Assert.False(string.IsNullOrEmpty(e.Message));
        }
        // Stops one short of the full length, since the whole file is valid; n = 0 covers the
        // empty file.
        for (int n = 0; n < bytes.Length; n++)
            Assert.Throws<ReplayFormatException>(() => Replay.Decode(bytes.AsSpan(0, n)));
    }

    /// <summary>
    /// An empty file must get the same answer as some other format, not an indexing error. The last
    /// row has the right first four bytes followed by a 9 and a 0, and its remaining text is no
    /// valid replay, so the version has to be judged before the contents for this answer to come
    /// out.
    /// </summary>
    public static TheoryData<byte[], ReplayProblem, string> Foreign => new()
    {
        { "PNG\r\n"u8.ToArray(), ReplayProblem.NotAReplay, "not a Zorbly Touch replay" },
        { Array.Empty<byte>(), ReplayProblem.NotAReplay, "not a Zorbly Touch replay" },
        { "ZTRP\u0009\u0000 later"u8.ToArray(), ReplayProblem.OtherVersion, "recorded by a newer version of the game" },
    };

    [Theory, MemberData(nameof(Foreign))]
    public void A_file_that_is_not_a_replay_of_this_game_says_what_it_is(byte[] bytes, ReplayProblem problem, string message)
    {
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Decode(bytes));
        // The message is compared word for word, so rewording it in the game means changing the
        // table too.
        Assert.Equal((problem, message), (e.Problem, e.Message));
    }
}
