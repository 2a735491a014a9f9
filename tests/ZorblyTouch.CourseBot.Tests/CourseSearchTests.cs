using ZorblyTouch.CourseBot;

namespace ZorblyTouch.CourseBot.Tests;

/// <summary>
/// The bot against walls with one gap: the margin it finds is the gap's half width less the
/// avatar's radius (0.22), a gap it cannot reach at 5 units a second or cannot fit through blocks
/// it at the wall, and a still finger gets through from the columns inside the gap only.
/// </summary>
public class CourseSearchTests : IClassFixture<CourseSearchTests.Runs>
{
    private const float Radius = 0.22f, Cell = 1f / 32f;

    public sealed record Case(string Name, float WallY, float GapCentre, float GapWidth, bool Passes)
    {
        public float Half => GapWidth / 2f - Radius;
        // The avatar meets the wall's lower edge (the bar is 0.4 high), or, in a gap narrower
        // than itself, the gap's two lower corners.
        public float Touch => WallY - 0.2f - (GapWidth / 2f < Radius
            ? MathF.Sqrt(Radius * Radius - GapWidth * GapWidth / 4f) : Radius);
    }

    public static readonly Case[] Cases =
    [
        new("a wide gap in the middle", 20f, 0f, 1.6f, true),
        new("a narrow gap to the side", 20f, 3f, 1.2f, true),
        new("a gap near the edge of the view", 20f, -3.6f, 0.8f, true),
        new("a gap narrower than the avatar", 20f, 0f, 0.4f, false),
        new("a near gap the finger reaches in time", -1f, 1.5f, 1f, true),
        new("a gap too far to reach in time", -1f, 3.5f, 1f, false),
    ];

    public sealed class Runs
    {
        public readonly Outcome[] Outcomes = WorkerPool.Run(
            Cases.Select(c => Support.Survey(Support.Pattern(Support.Wall(c.WallY, c.GapCentre, c.GapWidth)))).ToArray());
    }

    private readonly Runs _runs;
    public CourseSearchTests(Runs runs) { _runs = runs; }

    public static TheoryData<int> CaseIndexes => new(Enumerable.Range(0, Cases.Length));

    [Theory, MemberData(nameof(CaseIndexes))]
    public void A_wall_with_a_gap_is_passed_with_the_gap_s_margin_or_blocked_at_the_wall(int index)
    {
        var c = Cases[index];
        var o = _runs.Outcomes[index];
        Assert.True(c.Passes == o.Passed, $"{c.Name}: {Report.Result(o)}");
        if (c.Passes)
        {
            Assert.True(MathF.Abs(o.Margin - c.Half) < 0.02f, $"{c.Name}: margin {o.Margin}, expected {c.Half}");
        }
        else
        {
            Assert.NotNull(o.BlockedHeight);
            float h = o.BlockedHeight!.Value;
            // Blocked in the first frame whose height reaches the wall (1/8 unit a frame).
            Assert.True(h >= c.Touch - 0.01f && h <= c.Touch + 0.14f, $"{c.Name}: blocked at {h}, the wall is met at {c.Touch}");
            Assert.StartsWith("Test at 0", o.BlockedIn);
        }
    }

    [Theory, MemberData(nameof(CaseIndexes))]
    public void A_still_finger_gets_through_from_the_columns_inside_the_gap_only(int index)
    {
        var c = Cases[index];
        var o = _runs.Outcomes[index];
        // The columns whose avatar clears both sides of the gap, out of the view's 289.
        float expected = MathF.Max(0f, 2f * c.Half) / (9f + Cell);
        Assert.True(MathF.Abs(o.StillShare - expected) <= 2f * Cell / 9f, $"{c.Name}: still share {o.StillShare}, expected {expected} ({o.StillWhere})");
        if (expected == 0f) return;
        // The strip named for the designer lies inside the gap.
        var m = System.Text.RegularExpressions.Regex.Match(o.StillWhere ?? "", @"x (-?[\d.]+) to (-?[\d.]+)");
        Assert.True(m.Success, $"{c.Name}: {o.StillWhere}");
        float from = float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        float to = float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(from, c.GapCentre - c.Half - 0.01f, c.GapCentre - c.Half + 2f * Cell);
        Assert.InRange(to, c.GapCentre + c.Half - 2f * Cell, c.GapCentre + c.Half + 0.01f);
    }
}
