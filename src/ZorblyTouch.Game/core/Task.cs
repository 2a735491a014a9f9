namespace ZorblyTouch.Game;

/// <summary>A delayed action: no arguments, no result.</summary>
public delegate void Task();
