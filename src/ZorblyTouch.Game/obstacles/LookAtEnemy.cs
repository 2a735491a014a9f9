using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Keeps an eye turned toward the avatar (its local -y points at it) and plays the look animations
/// on its second child as the avatar comes within <see cref="radius"/> and leaves.
/// </summary>
public class LookAtEnemy : Component
{
    public float radius;
    public GameObject? player;
    public int flag;

    private const string LookState = "LookAtEnemy";
    private const string LookBackState = "lookBackAtEnemy";
    private Animator? _look;
    private bool _reported;

    protected override void OnFirstFrame()
    {
        player = Engine.FindWithTag("Player");
        flag = 0;
        if (player == null) Report("finds no object tagged Player; it stays still");
    }

    protected override void OnFrame()
    {
        if (player == null || player.IsDestroyed) return;
        var o = transform;
        var d3 = player.position - o.position;
        float phi = MathF.Atan2(d3.Y, d3.X) * Mathf.Rad2Deg;
        o.rotation = phi + 90f;
        float d = Vector3.Distance(player.position, o.position);
        if (d < radius)
        {
            // Asked again on every near frame from the second one on.
            if (flag == 1) Play(LookState);
            else if (flag == 0) flag = 1;
        }
        else if (flag == 1)
        {
            Play(LookBackState);
            flag = 0;
        }
    }

    private void Play(string state)
    {
        if (!IsAlive(_look))
        {
            _look = transform.childCount > 1 ? transform.GetChild(1).GetComponent<Animator>() : null;
            if (_look == null)
            {
                Report("has no animator on its child 1; the look is not animated");
                return;
            }
        }
        _look!.Play(state);
    }

    private void Report(string what)
    {
        if (_reported) return;
        _reported = true;
        Engine.Log.Write("LookAtEnemy on '" + gameObject.HierarchyPath + "' " + what);
    }
}
