using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// "TAP TO PLAY" says what a tap does: while a panel or the options menu is open a tap does not
/// start a run, so the hint fades away under it, and comes back when the home screen is free.
/// </summary>
public sealed class PlayHint : Component
{
    /// <summary>Seconds the hint takes to fade out or back in.</summary>
    public const float FadeTime = 0.15f;

    public CanvasGroup? group;

    protected override void OnFrame()
    {
        if (group == null) return;
        var home = HomeScript.instance;
        float target = IsAlive(home) && home!.IsPanelOpen() ? 0f : 1f;
        float step = Engine.Time.deltaTime / FadeTime;
        group.alpha = target > group.alpha ? MathF.Min(target, group.alpha + step) : MathF.Max(target, group.alpha - step);
    }
}
