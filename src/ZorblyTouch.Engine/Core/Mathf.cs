using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>Float helpers used by the engine and the game.</summary>
public static class Mathf
{
    /// <summary>Degrees per radian as the game has always used it.</summary>
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = 1f / Rad2Deg;

    public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Spherical blend of two vectors, treating them as directions with lengths; t is clamped.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Clamp01(t));

    /// <summary>Spherical blend: the direction turns at constant angular speed, the length blends linearly.</summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return LerpUnclamped(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot);
        float len = la + (lb - la) * t;
        if (theta < 1e-5f) return LerpUnclamped(a, b, t);
        Vector3 dir;
        if (MathF.PI - theta < 1e-4f)
        {
            // Opposite directions: turn through any axis at right angles to a.
            var axis = MathF.Abs(na.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            var perp = Vector3.Normalize(Vector3.Cross(Vector3.Cross(na, axis), na));
            float ang = theta * t;
            dir = na * MathF.Cos(ang) + perp * MathF.Sin(ang);
        }
        else
        {
            float s = MathF.Sin(theta);
            dir = na * (MathF.Sin((1 - t) * theta) / s) + nb * (MathF.Sin(t * theta) / s);
        }
        return dir * len;
    }

    /// <summary>Moves current toward target by at most maxDelta.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len == 0f) return target;
        return current + d / len * maxDelta;
    }

    /// <summary>Ping-pong of t between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        float l2 = length * 2f;
        float m = t - MathF.Floor(t / l2) * l2;
        return length - MathF.Abs(m - length);
    }

    /// <summary>Rotates a vector in the x–y plane by degrees (positive turns +x toward +y).</summary>
    public static Vector3 RotateZ(Vector3 v, float degrees)
    {
        if (degrees == 0f) return v;
        float rad = degrees * Deg2Rad;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    public static float WrapAngle(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }
}
