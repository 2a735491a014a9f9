using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The random numbers of one pattern of a course that is the same for everyone (the day's course, a
/// level): drawn from the course and the pattern's slot alone, so the pattern comes out the same
/// whatever the stars, the effects or the player drew from the game's own stream meanwhile. The
/// spawner puts one on each pattern it places in such a course; the endless run has none.
/// </summary>
public class CourseDraws : Component
{
    /// <summary>The stream's state (SplitMix64).</summary>
    public ulong state;

    /// <summary>Seeds the stream for one slot of a course.</summary>
    public void Seed(ulong course, int slot) => state = DailyCourse.Mix(course ^ ((ulong)(uint)slot << 32 | 0xC0FFEEu));

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        state += 0x9E3779B97F4A7C15UL;
        return (DailyCourse.Mix(state) >> 40) / (float)(1 << 24);
    }

    /// <summary>
    /// A uniform number in [min, max] for a component inside a pattern: from its pattern's course
    /// stream when it has one, from the game's own stream otherwise.
    /// </summary>
    public static float Range(Component c, float min, float max)
    {
        var draws = c.gameObject.GetComponentInParent<CourseDraws>();
        return draws != null ? min + (max - min) * draws.Next() : c.gameObject.Engine!.Device.Random.Range(min, max);
    }
}
