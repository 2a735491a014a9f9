using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Slides an obstacle back and forth along its own right (or own up) between bounds fixed around
/// its start, with a wobble across the travel on the game clock.
/// </summary>
public class Mover : Component
{
    public float moveSpeed = 5f;
    public float frequency = 20f;
    public float magnitude = 0.5f;
    public bool inverseDirection = true;
    public Vector3 pos;
    public bool isMoveOnY;
    public float Xpos;
    public float Ypos;
    public float LeftXPosition, RightXPosition, UpYPosition, DownYPosition;

    protected override void OnFirstFrame()
    {
        pos = transform.position;
        LeftXPosition = pos.X - Xpos;
        RightXPosition = pos.X + Xpos;
        UpYPosition = pos.Y + Ypos;
        DownYPosition = pos.Y - Ypos;
    }

    protected override void OnFrame()
    {
        // Tested on last frame's base point: the obstacle overshoots a bound by up to one step,
        // and a rotated mover may travel past bounds that only look at world x or y.
        CheckWhereToFace();
        if (isMoveOnY)
        {
            if (inverseDirection) MoveUp(); else MoveDown();
        }
        else
        {
            if (inverseDirection) MoveRight(); else MoveLeft();
        }
    }

    private void CheckWhereToFace()
    {
        if (isMoveOnY)
        {
            if (pos.Y < DownYPosition) inverseDirection = true;
            else if (pos.Y > UpYPosition) inverseDirection = false;
        }
        else
        {
            if (pos.X < LeftXPosition) inverseDirection = true;
            else if (pos.X > RightXPosition) inverseDirection = false;
        }
    }

    private float Step => Engine.Time.deltaTime * moveSpeed;

    // The wobble is recomputed from the clock every frame so that it never drifts into the base point.
    private float Wobble => MathF.Sin(Engine.Time.time * frequency) * magnitude;

    private void MoveRight()
    {
        var o = transform;
        pos += o.right * Step;
        o.position = pos + o.up * Wobble;
    }

    private void MoveLeft()
    {
        var o = transform;
        pos -= o.right * Step;
        o.position = pos + o.up * Wobble;
    }

    private void MoveUp()
    {
        var o = transform;
        pos += o.up * Step;
        o.position = pos + o.right * Wobble;
    }

    private void MoveDown()
    {
        var o = transform;
        pos -= o.up * Step;
        o.position = pos + o.right * Wobble;
    }
}
