using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// Plays named states that drive position, scale, rotation, alpha and colour of its object and the
/// objects below it. Switching the animator on (or its object becoming active) restarts the default
/// state; switching it off leaves the values where they were.
/// </summary>
/// <remarks>
/// Alpha and Color drive the first of the target's <see cref="ShapeRenderer"/> colour, UI
/// <see cref="Graphic"/> colour or <see cref="CanvasGroup"/> alpha. Targets are looked up when a
/// state starts, so changes to the states or the hierarchy apply from the next start. A state that
/// does not loop writes its end values once and then leaves them to the game.
/// </remarks>
public sealed class Animator : Component, IAnimated
{
    /// <summary>The states by name (the first wins when names repeat).</summary>
    public List<AnimationState> states = new();
    /// <summary>State played when the animator is switched on; empty plays the first state.</summary>
    public string defaultState = "";

    private AnimationState? _state;
    private float _clock, _length;
    private bool _finished;
    private int _resolved;
    // Per track of the current state, looked up once at its start; null skips the track.
    private GameObject?[] _targets = Array.Empty<GameObject>();
    private Component?[] _colorTargets = Array.Empty<Component>();

    /// <summary>Name of the state playing or holding its end; "" when none.</summary>
    public string currentState => _state?.name ?? "";

    /// <summary>Seconds into the current state.</summary>
    public float stateTime => _clock;

    /// <summary>Fraction of the current state played, 0 to 1 (a looping state starts over at 0).</summary>
    public float normalizedTime => _state == null ? 0f : _length > 0f ? Mathf.Clamp01(_clock / _length) : 1f;

    /// <summary>True while the named state is current and, unless it loops, not yet at its end.</summary>
    public bool IsPlaying(string stateName) =>
        _state != null && _state.name == stateName && (_state.loop || _clock < _length);

    /// <summary>Restarts the named state from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string stateName)
    {
        var s = Find(stateName);
        if (s == null)
        {
            gameObject.Engine?.Log.Write($"animator on '{gameObject.HierarchyPath}': no state '{stateName}'; keeps '{currentState}'");
            return;
        }
        Start(s);
    }

    protected internal override void OnEnabled() => StartDefault();

    private void StartDefault()
    {
        if (states.Count == 0) return;
        AnimationState? s = null;
        if (!string.IsNullOrEmpty(defaultState))
        {
            s = Find(defaultState);
            if (s == null) gameObject.Engine?.Log.Write($"animator on '{gameObject.HierarchyPath}': no default state '{defaultState}'; plays '{states[0].name}'");
        }
        Start(s ?? states[0]);
    }

    private AnimationState? Find(string stateName)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i] != null && states[i].name == stateName) return states[i];
        return null;
    }

    private void Start(AnimationState s)
    {
        _state = s;
        _clock = 0f;
        _finished = false;
        Resolve(s);
        _length = s.Length;
        if (isActiveAndEnabled) Apply();
    }

    private void Resolve(AnimationState s)
    {
        int n = s.tracks.Count;
        if (_targets.Length < n)
        {
            _targets = new GameObject?[n];
            _colorTargets = new Component?[n];
        }
        _resolved = n;
        for (int i = 0; i < n; i++)
        {
            _targets[i] = null;
            _colorTargets[i] = null;
            var t = s.tracks[i];
            if (t == null || t.keys.Count == 0) continue;
            SortKeys(t.keys);
            var target = TemplateReader.FollowPath(gameObject, t.target ?? "");
            if (target == null)
            {
                Warn(s, $"no object at '{t.target}'");
                continue;
            }
            if (t.property is AnimProperty.Alpha or AnimProperty.Color)
            {
                Component? c = target.GetComponent<ShapeRenderer>();
                c ??= target.GetComponent<Graphic>();
                c ??= target.GetComponent<CanvasGroup>();
                if (c == null)
                {
                    Warn(s, $"'{target.name}' has no colour to drive");
                    continue;
                }
                _colorTargets[i] = c;
            }
            _targets[i] = target;
        }
    }

    private void Warn(AnimationState s, string what) =>
        gameObject.Engine?.Log.Write($"animator on '{gameObject.HierarchyPath}', state '{s.name}': {what}; track skipped");

    // Keys written out of order in a template would otherwise sample nonsense; a stable insertion
    // sort keeps equal times (instant jumps) in their written order and allocates nothing.
    private static void SortKeys(List<Keyframe> keys)
    {
        for (int i = 1; i < keys.Count; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].time > k.time)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = k;
        }
    }

    void IAnimated.Advance(float dt)
    {
        if (_state == null)
        {
            // Components added to a live object are switched on before their states are filled in.
            StartDefault();
            if (_state == null) return;
        }
        // A finished one-shot has written its end values; from then on the game may change them.
        if (_finished) return;
        _clock += dt;
        if (_clock >= _length)
        {
            if (_state.loop && _length > 0f) _clock %= _length;
            else { _clock = _length; _finished = true; }
        }
        Apply();
    }

    private void Apply()
    {
        var s = _state!;
        int n = Math.Min(s.tracks.Count, _resolved);
        for (int i = 0; i < n; i++)
        {
            var target = _targets[i];
            if (target == null || target.IsDestroyed) continue;
            var track = s.tracks[i];
            var v = track.Sample(_clock);
            switch (track.property)
            {
                case AnimProperty.LocalPosition: target.localPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimProperty.LocalScale: target.localScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimProperty.Rotation: target.localRotation = v.X; break;
                case AnimProperty.Alpha: SetAlpha(_colorTargets[i], v.X); break;
                case AnimProperty.Color: SetColor(_colorTargets[i], v); break;
            }
        }
    }

    private static void SetAlpha(Component? c, float a)
    {
        switch (c)
        {
            case ShapeRenderer r: r.color.a = a; break;
            case Graphic g: g.color.a = a; break;
            case CanvasGroup cg: cg.alpha = a; break;
        }
    }

    private static void SetColor(Component? c, Vector4 v)
    {
        switch (c)
        {
            case ShapeRenderer r: r.color = new Color(v.X, v.Y, v.Z, v.W); break;
            case Graphic g: g.color = new Color(v.X, v.Y, v.Z, v.W); break;
            // A group has no colour of its own: only the alpha applies.
            case CanvasGroup cg: cg.alpha = v.W; break;
        }
    }
}
