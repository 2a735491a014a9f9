using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Softens scene changes without moving them: a veil in the night colour over the whole screen
/// lifts during a scene's first moments, and, where the game waits before loading the next scene,
/// falls again over the last moments of that wait, so the load comes on a dark screen exactly
/// when it always did. The veil never catches the pointer.
/// </summary>
public sealed class SceneFade : Component
{
    /// <summary>Seconds the veil takes to lift at a scene's start, and at most to fall before a load.</summary>
    public const float FadeIn = 0.25f, FadeOut = 0.25f;

    /// <summary>The live scene's fade.</summary>
    public static SceneFade? instance;

    // How long past its time a load may be before the veil gives up waiting for it.
    private const double Overdue = 0.5;

    public Image? veil;

    private double _startedAt = double.NaN;
    private double _loadAt = double.PositiveInfinity;
    private float _outTime = FadeOut;

    /// <summary>
    /// A scene load is due <paramref name="delay"/> seconds from now: the veil falls over the end
    /// of that wait (over all of it when it is shorter than <see cref="FadeOut"/>). The earliest
    /// load said wins.
    /// </summary>
    public static void LoadDueIn(float delay)
    {
        var fade = instance;
        if (!IsAlive(fade) || delay <= 0f) return;
        double at = fade!.Engine.Time.timeAsDouble + delay;
        if (at >= fade._loadAt) return;
        fade._loadAt = at;
        fade._outTime = MathF.Min(FadeOut, delay);
    }

    /// <summary>
    /// The scene is to be seen as it stands, whatever load was due (a replay's end card holds the
    /// run's last picture while the game is still): the veil goes at once and does not fall.
    /// </summary>
    public static void Clear()
    {
        var fade = instance;
        if (!IsAlive(fade)) return;
        fade!._loadAt = double.PositiveInfinity;
        fade._startedAt = double.NegativeInfinity;
        if (fade.veil != null) fade.veil.color.a = 0f;
    }

    // The scene being built replaces the one it follows, whose fade goes with it.
    protected override void OnCreate() => instance = this;

    protected override void OnFirstFrame() => _startedAt = Engine.Time.timeAsDouble;

    // After the frame's handlers and tasks: a load scheduled this frame already darkens it.
    protected override void OnAfterFrame()
    {
        if (veil == null) return;
        double now = Engine.Time.timeAsDouble;
        if (now > _loadAt + Overdue)
        {
            // The load never came (its task was dropped): the scene is still there, show it again.
            _loadAt = double.PositiveInfinity;
            _startedAt = now;
        }
        float lifting = double.IsNaN(_startedAt) ? 1f : 1f - Mathf.Clamp01((float)((now - _startedAt) / FadeIn));
        float falling = double.IsPositiveInfinity(_loadAt) ? 0f : Mathf.Clamp01(1f - (float)((_loadAt - now) / _outTime));
        veil.color.a = MathF.Max(lifting, falling);
    }
}
