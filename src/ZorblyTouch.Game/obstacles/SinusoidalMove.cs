using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Sweeps an obstacle across the course between the world columns x = -3 and x = +3 with a
/// wobble across the travel, optionally at a speed drawn once per obstacle.
/// </summary>
public class SinusoidalMove : Component
{
    public float moveSpeed = 5f;
    public float frequency = 20f;
    public float magnitude = 0.5f;
    public bool facingRight = true;
    public bool isRandom;
    public Vector3 pos;

    // The sweep spans the course's width wherever the obstacle starts.
    private const float LeftBound = -3f, RightBound = 3f;

    protected override void OnFirstFrame()
    {
        pos = transform.position;
        // A course that is the same for everyone draws this from its own stream.
        if (isRandom) moveSpeed = CourseDraws.Range(this, 3f, 8f);
    }

    protected override void OnFrame()
    {
        CheckWhereToFace();
        if (facingRight) MoveRight(); else MoveLeft();
    }

    private void CheckWhereToFace()
    {
        if (pos.X < LeftBound) facingRight = true;
        else if (pos.X > RightBound) facingRight = false;
    }

    private float Wobble => MathF.Sin(Engine.Time.time * frequency) * magnitude;

    private void MoveRight()
    {
        var o = transform;
        pos += o.right * (Engine.Time.deltaTime * moveSpeed);
        o.position = pos + o.up * Wobble;
    }

    private void MoveLeft()
    {
        var o = transform;
        pos -= o.right * (Engine.Time.deltaTime * moveSpeed);
        o.position = pos + o.up * Wobble;
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
