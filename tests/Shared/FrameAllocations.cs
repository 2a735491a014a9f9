namespace ZorblyTouch.Tests;

/// <summary>
/// What a stretch of frames allocates, counted on the thread that runs them and nowhere else: the
/// runtime's compiler thread, the thread pool and the services' workers never count.
/// </summary>
/// <remarks>
/// What can still land on this thread without the game asking for it is the runtime's own first-use
/// work: compiling a method the first time it runs, or replacing a loop that still runs unoptimised
/// code while a busy machine has not yet finished compiling the optimised version, or loading a
/// type. That work is done once. An allocation of the game comes back in every stretch: a stretch
/// of 200 frames is 5 s of play, which holds every frame, every fixed step and every second's new
/// text. So the frames are played in a few stretches and the least that one stretch allocated is
/// what the game allocates there; nothing is timed.
/// </remarks>
internal static class FrameAllocations
{
    /// <summary>Plays <paramref name="stretches"/> stretches of <paramref name="frames"/> frames at most, stopping at one that allocates nothing.</summary>
    /// <returns>The bytes each stretch allocated, in order; the last is the least.</returns>
    public static IReadOnlyList<long> Measure(Action frame, int frames, int stretches = 6)
    {
        var allocated = new List<long>(stretches);
        long least = long.MaxValue;
        for (int s = 0; s < stretches && least > 0; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated.Add(bytes);
            least = Math.Min(least, bytes);
        }
        return allocated;
    }

    /// <summary>Fails unless some stretch of <paramref name="frames"/> frames allocated nothing.</summary>
    public static void AssertNone(Action frame, int frames)
    {
        var allocated = Measure(frame, frames);
        Xunit.Assert.True(allocated.Min() == 0,
            $"every stretch of {frames} frames allocated: {string.Join(", ", allocated)} bytes");
    }
}
