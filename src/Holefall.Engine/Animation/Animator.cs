using System.Numerics;

namespace Holefall.Engine;

/// <summary>
/// Plays named states on its object and its children. A state is a clip of keyframed tracks
/// (position, rotation, scale, opacity, colour of the object or of a child found by path); playing
/// a state blends for the state's <see cref="AnimatorState.transition"/> from where things are to
/// the clip, so a state played half-way through another never jumps. The current state is
/// readable at any time, so game code can ask whether a state is showing before it plays another.
/// </summary>
/// <remarks>
/// A one-shot state holds its last keys once it has ended (and stops writing, so code may change
/// those properties afterwards); a looping state wraps. The state stays current after it ends,
/// until another is played or its <see cref="AnimatorState.next"/> takes over. Time is the game's
/// scaled time unless <see cref="unscaledTime"/> is set. Nothing is allocated after a state's first
/// play. Playing a state the animator does not have logs an error and leaves the current state as it was.
/// </remarks>
public sealed class Animator : Behaviour
{
    /// <summary>The states this animator can play.</summary>
    public List<AnimatorState> states = new();

    /// <summary>State entered before the first frame, at once (no blend); null or empty stays idle until one is played.</summary>
    public string? defaultState;

    /// <summary>Run on real time, so the animation goes on while the game's time scale is 0 (a paused menu).</summary>
    public bool unscaledTime;

    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    // Working state of this animator alone: a copy made by instantiating gets its own.
    [NotCopied] private AnimatorState? _current;
    [NotCopied] private Binding[] _bindings = [];
    [NotCopied] private AnimatorState? _bindingsFor;
    [NotCopied] private Dictionary<AnimatorState, Binding[]>? _bound;
    private float _blend;
    private float _blendLength;
    private bool _settled;

    /// <summary>Name of the state playing now (or ended and holding), or null while idle.</summary>
    public string? CurrentState => _current?.name;

    /// <summary>Seconds of the current state's own time since it began (speed applied).</summary>
    public float StateTime { get; private set; }

    /// <summary>True while the current state is still moving (a looping state always is).</summary>
    public bool IsPlaying => _current is not null && !_settled;

    /// <summary>Starts a state from its beginning (also when it is the current one), blending from where things are.</summary>
    public void Play(string stateName)
    {
        var state = Find(stateName);
        if (state is null)
        {
            Log.Error($"[Animator] '{name}' has no state \"{stateName}\"");
            return;
        }

        Enter(state, state.transition);
    }

    /// <summary>Starts a state and shows its first frame at once, without a blend.</summary>
    public void PlayImmediately(string stateName)
    {
        var state = Find(stateName);
        if (state is null)
        {
            Log.Error($"[Animator] '{name}' has no state \"{stateName}\"");
            return;
        }

        Enter(state, 0f);
        Apply();
    }

    /// <summary>What layer <paramref name="layerIndex"/> is playing (there is one layer: 0).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => new(CurrentState, StateTime);

    /// <summary>The state with this name, or null.</summary>
    public AnimatorState? Find(string stateName)
    {
        foreach (var s in states)
        {
            if (s.name == stateName) return s;
        }

        return null;
    }

    /// <summary>Advances the current state by some seconds and writes its values (the frame does this; tests call it too).</summary>
    public void Advance(float seconds)
    {
        if (_current is null || _settled || !(seconds > 0) || !float.IsFinite(seconds)) return;
        float k = float.IsFinite(speed) ? Math.Max(0f, speed) : 1f;
        float ks = float.IsFinite(_current.speed) ? Math.Max(0f, _current.speed) : 1f;
        StateTime += seconds * k * ks;
        _blend += seconds;
        Apply();

        if (!_current.loop && StateTime >= _current.Length && _blend >= _blendLength)
        {
            // Ended and fully blended: hand over to the next state, or hold and stop writing.
            if (!string.IsNullOrEmpty(_current.next) && Find(_current.next) is { } next) Enter(next, next.transition);
            else _settled = true;
        }
    }

    private void Enter(AnimatorState state, float blend)
    {
        Bind(state);
        // Where things are now is where the blend starts from.
        Capture(state);
        _current = state;
        StateTime = 0;
        _blend = 0;
        _blendLength = float.IsFinite(blend) ? Math.Max(0f, blend) : 0f;
        _settled = false;
    }

    private void Apply()
    {
        var s = _current!;
        // A smooth start and end of the blend: no visible kink where it meets the clip.
        float w = _blendLength <= 0 ? 1f : MathEx.SmoothStep01(_blend / _blendLength);
        Apply(s, s.loop && s.Length > 0 ? StateTime % s.Length : StateTime, w);
    }

    private struct Binding
    {
        public Transform? Target;
        public CanvasGroup? Group;
        public Graphic? Graphic;
        public MeshRenderer? Renderer;
        public Vector4 From;
        public Quaternion FromRotation;
    }

    /// <summary>Finds each track's object under this animator's object, once per state.</summary>
    private void Bind(AnimatorState state)
    {
        if (ReferenceEquals(_bindingsFor, state) && _bindings.Length == state.tracks.Count) return;
        // The bindings of the state left behind are kept for a return to it; an animator that only ever
        // plays one state (a score pop-up, made once per swallowed box) makes no table for them.
        if (_bindingsFor is not null && !ReferenceEquals(_bindingsFor, state))
        {
            _bound ??= new Dictionary<AnimatorState, Binding[]>(ReferenceEqualityComparer.Instance);
            _bound[_bindingsFor] = _bindings;
        }

        if (_bound is not null && _bound.TryGetValue(state, out var known) && known.Length == state.tracks.Count)
        {
            _bindings = known;
            _bindingsFor = state;
            return;
        }

        var made = new Binding[state.tracks.Count];
        for (int i = 0; i < made.Length; i++)
        {
            var track = state.tracks[i];
            var target = string.IsNullOrEmpty(track.path) ? transform : transform.Find(track.path);
            if (target is null)
            {
                Log.Error($"[Animator] '{name}' state \"{state.name}\": no child \"{track.path}\"; that track is skipped");
                continue;
            }

            var go = target.gameObject;
            made[i] = new Binding
            {
                Target = target,
                Group = go.GetComponent<CanvasGroup>(),
                Graphic = go.GetComponent<Graphic>(),
                Renderer = go.GetComponent<MeshRenderer>(),
            };
        }

        _bindings = made;
        _bindingsFor = state;
    }

    private void Capture(AnimatorState state)
    {
        for (int i = 0; i < _bindings.Length; i++)
        {
            ref var b = ref _bindings[i];
            if (b.Target is not { IsAlive: true } t) continue;
            switch (state.tracks[i].property)
            {
                case AnimatedProperty.Position: b.From = new Vector4(t.localPosition, 0); break;
                case AnimatedProperty.Scale: b.From = new Vector4(t.localScale, 0); break;
                case AnimatedProperty.Rotation: b.FromRotation = t.localRotation; break;
                case AnimatedProperty.Opacity: b.From = new Vector4(ReadOpacity(in b), 0, 0, 0); break;
                case AnimatedProperty.Color: b.From = ReadColor(in b); break;
            }
        }
    }

    /// <summary>Writes every track at a time, weighted against the captured start (1 = the clip alone).</summary>
    private void Apply(AnimatorState state, float time, float weight)
    {
        for (int i = 0; i < _bindings.Length; i++)
        {
            ref var b = ref _bindings[i];
            if (b.Target is not { IsAlive: true } t) continue;
            var track = state.tracks[i];
            var v = track.Sample(time);
            if (track.property == AnimatedProperty.Rotation)
            {
                var q = MathEx.FromEuler(new Vector3(v.X, v.Y, v.Z));
                t.localRotation = weight >= 1 ? q : Quaternion.Slerp(b.FromRotation, q, weight);
                continue;
            }

            if (weight < 1) v = Vector4.Lerp(b.From, v, weight);
            switch (track.property)
            {
                case AnimatedProperty.Position: t.localPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Scale: t.localScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Opacity: WriteOpacity(in b, v.X); break;
                case AnimatedProperty.Color: WriteColor(in b, v); break;
            }
        }
    }

    private static float ReadOpacity(in Binding b) =>
        b.Group is not null ? b.Group.alpha : b.Graphic is not null ? b.Graphic.color.a : b.Renderer?.material.color.a ?? 1f;

    private static void WriteOpacity(in Binding b, float a)
    {
        a = MathEx.Clamp01(a);
        if (b.Group is not null) b.Group.alpha = a;
        else if (b.Graphic is not null) b.Graphic.color.a = a;
        else if (b.Renderer is not null) b.Renderer.material.color.a = a;
    }

    private static Vector4 ReadColor(in Binding b)
    {
        var c = b.Graphic?.color ?? b.Renderer?.material.color ?? Color.white;
        return new Vector4(c.r, c.g, c.b, c.a);
    }

    private static void WriteColor(in Binding b, Vector4 v)
    {
        var c = new Color(v.X, v.Y, v.Z, v.W);
        if (b.Graphic is not null) b.Graphic.color = c;
        else if (b.Renderer is not null) b.Renderer.material.color = c;
    }

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(defaultState) && _current is null) PlayImmediately(defaultState);
    }

    protected override void OnUpdate() => Advance(unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
}

/// <summary>The state a layer of an animator is in.</summary>
public readonly record struct AnimatorStateInfo(string? Name, float Time)
{
    /// <summary>True when the layer is playing the state of that name.</summary>
    public bool IsName(string stateName) => Name == stateName;
}
