using System.Globalization;
using System.Text;
using ZorblyTouch.Engine;

namespace ZorblyTouch.CourseBot;

/// <summary>Where a finger path takes the avatar, and how close it comes to the course.</summary>
public sealed class PathCheck
{
    /// <summary>The avatar's x at the end of each frame.</summary>
    public float[] AvatarX = [];
    /// <summary>The narrowest gap between the avatar and an obstacle on the way.</summary>
    public float Margin = float.PositiveInfinity;
    public int TightestFrame;
    /// <summary>The pattern of the obstacle met closest, or -1.</summary>
    public int TightestOwner = -1;
    public bool TouchesStar;

    /// <summary>
    /// Follows the finger as the avatar does: it does not move on the frame the finger goes down;
    /// after that each frame it moves by its offset from the finger times the frame time times
    /// the follow gain (1.25 of the offset at 40 frames a second, so it overshoots and settles).
    /// </summary>
    public static float[] Follow(CourseField field, int[] cells)
    {
        var x = new float[cells.Length];
        if (cells.Length == 0) return x;
        x[0] = field.AvatarX[0];
        if (cells.Length > 1) x[1] = x[0];
        float dt = ScriptDriver.FrameTime;
        for (int n = 2; n < cells.Length; n++)
        {
            float target = field.CameraX + (FingerGrid.PixelX(cells[n]) - DrawList.CanvasWidth / 2f) / field.PixelsPerUnit;
            x[n] = x[n - 1] + (target - x[n - 1]) * dt * field.FollowGain;
        }
        return x;
    }

    /// <summary>Measures the path frame by frame at both ends and the middle of each step.</summary>
    public static PathCheck Of(CourseField field, int[] cells, int lastFrame)
    {
        var check = new PathCheck { AvatarX = Follow(field, cells) };
        float r = field.AvatarRadius;
        for (int n = 1; n <= lastFrame; n++)
        {
            float x = check.AvatarX[n], y = field.AvatarY[n];
            float xp = check.AvatarX[n - 1], yp = field.AvatarY[n - 1];
            float xm = (x + xp) * 0.5f, ym = (y + yp) * 0.5f;
            foreach (var s in field.ShapesOf(n))
            {
                if (s.Role == ShapeRole.Finish) continue;
                float gap = MathF.Min(s.Distance(x, y), MathF.Min(s.Distance(xp, yp), s.Distance(xm, ym))) - r;
                if (s.Role == ShapeRole.Star)
                {
                    if (gap <= 0f) check.TouchesStar = true;
                    continue;
                }
                if (gap < check.Margin) { check.Margin = gap; check.TightestFrame = n; check.TightestOwner = s.Owner; }
            }
        }
        return check;
    }
}

/// <summary>Writes a finger path as a script the game replays.</summary>
public static class ScriptWriter
{
    public static string Write(string firstLine, CourseField field, int[] cells, int lastFrame, params string[] ending)
    {
        var sb = new StringBuilder();
        sb.Append(firstLine).Append('\n');
        int held = 0;
        float px = 0f, py = 0f;
        for (int n = 1; n <= lastFrame; n++)
        {
            int cell = cells[Math.Min(n, cells.Length - 1)];
            float x = FingerGrid.PixelX(cell), y = field.FingerY[Math.Min(n, field.Frames)];
            if (n == 1)
            {
                sb.Append("down ").Append(Num(x)).Append(' ').Append(Num(y)).Append('\n');
            }
            else if (x != px || y != py)
            {
                Flush();
                sb.Append("move ").Append(Num(x)).Append(' ').Append(Num(y)).Append('\n');
            }
            px = x; py = y;
            held++;
        }
        Flush();
        foreach (var line in ending) sb.Append(line).Append('\n');
        return sb.ToString();

        void Flush()
        {
            if (held == 0) return;
            sb.Append("frames ").Append(held.ToString(CultureInfo.InvariantCulture)).Append('\n');
            held = 0;
        }
    }

    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
