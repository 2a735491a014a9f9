namespace ZorblyTouch.Game;

/// <summary>How a path follower steps toward its next waypoint each frame.</summary>
public enum PathMovementStyle
{
    /// <summary>Straight line at constant speed.</summary>
    Continuous = 0,
    /// <summary>Spherical blend about the world origin by a fraction of the remaining way.</summary>
    Slerp = 1,
    /// <summary>Linear blend by a fraction of the remaining way.</summary>
    Lerp = 2,
}
