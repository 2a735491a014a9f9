using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// What the spawner asks of a course that is the same for everyone (the day's course, a level): the
/// pattern of each slot of the day's course, and a random stream of its own for each pattern placed.
/// </summary>
public static class FixedCourse
{
    /// <summary>In the day's course: the template of slot <paramref name="slot"/>; false in any other run.</summary>
    public static bool DailyPattern(GameEngine engine, int slot, int templates, int distanceToNext, out int template)
    {
        template = 0;
        var run = ReplayLibrary.For(engine).Current;
        if (run is not { Course: RunCourse.Daily } || templates <= 0) return false;
        template = DailyCourse.PatternAt(run.Day, slot, templates, distanceToNext);
        return true;
    }

    /// <summary>Gives a pattern just placed in the day's course or a level the random stream of its slot.</summary>
    public static void Seed(GameEngine engine, GameObject pattern, int slot)
    {
        var run = ReplayLibrary.For(engine).Current;
        ulong course;
        if (run is { Course: RunCourse.Daily }) course = DailyCourse.Seed(run.Day);
        else if (run is { Course: RunCourse.Level }) course = DailyCourse.Mix(0x4C4556454CUL ^ (ulong)(uint)run.Level);
        else return;
        pattern.AddComponent<CourseDraws>().Seed(course, slot);
    }
}
