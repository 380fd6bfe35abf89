namespace Heartstring.Engine;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on its object's hierarchy: parameters by name or by
/// id (<see cref="StringToHash"/>), states and transitions, cross-fades, and clip events that
/// call public parameterless methods of the components on this object. Evaluated once a frame
/// after tweens (scaled time unless <see cref="UnscaledTime"/>), while enabled and active; a
/// disabled animator leaves the pose as it is and keeps its state and parameters.
/// Also holds the humanoid bone map (<see cref="GetBone"/>), set when the rig is built.
/// Parameters the graph does not have are reported once each as a warning and ignored, since
/// graphs are content and a missing parameter must not stop the game.
/// </summary>
public sealed class Animator : Component
{
    private const int MissingGraphKey = int.MinValue + 1; // warning keys are otherwise parameter ids
    private static readonly int BoneCount = Enum.GetValues<HumanBone>().Length;

    private AnimationGraph? _graph;
    private string _graphName = "";
    private Transform?[] _bones = new Transform?[BoneCount];
    [NotCopied] private Playback? _playback;
    [NotCopied] private float[] _values = Array.Empty<float>();
    [NotCopied] private HashSet<int>? _warned;
    [NotCopied] private AnimationSystem? _system; // kept: a dying object may have left its scene before it is disabled

    /// <summary>Playback speed multiplier for every state.</summary>
    public float Speed = 1f;

    /// <summary>Plays on unscaled time (interface animators keep going while the game is paused).</summary>
    public bool UnscaledTime;

    /// <summary>
    /// A stable id of a parameter or state name (32-bit FNV-1a over the UTF-16 code units);
    /// compute it once and pass the id on every call.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        for (int i = 0; i < name.Length; i++)
        {
            h ^= name[i];
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    /// <summary>The graph played; setting one starts its default state with default parameters.</summary>
    public AnimationGraph? Graph
    {
        get => _graph;
        set
        {
            if (ReferenceEquals(_graph, value)) return;
            _graph = value;
            _playback = null;
            _values = Array.Empty<float>();
            if (Object != null && State >= ComponentState.Created) EnsurePlayback();
        }
    }

    /// <summary>
    /// The name of a graph in the world's <see cref="Runner.AnimationLibrary"/> (how content chooses
    /// one). Setting it sets <see cref="Graph"/> from the library, on a detached object once it
    /// goes live; an unknown name is warned about and leaves the animator without a graph.
    /// </summary>
    public string GraphName
    {
        get => _graph != null && _graphName.Length == 0 ? _graph.Name : _graphName;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _graphName = value;
            if (value.Length == 0) return;
            // A template being built has no world yet; its name is looked up when it goes live.
            var library = RunnerIfLive?.AnimationLibrary;
            if (library == null) return;
            if (library.TryGet(value, out var g)) Graph = g;
            else
            {
                Graph = null;
                WarnOnce(MissingGraphKey, $"Animator on '{ObjectName}': no graph named '{value}' is registered; known graphs: {string.Join(", ", library.Names)}.");
            }
        }
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => Get(StringToHash(name), name) != 0f;
    public bool GetBool(int id) => Get(id, null) != 0f;
    public void SetFloat(string name, float value) => Set(StringToHash(name), value, name, ParameterType.Float);
    public void SetFloat(int id, float value) => Set(id, value, null, ParameterType.Float);
    public float GetFloat(string name) => Get(StringToHash(name), name);
    public float GetFloat(int id) => Get(id, null);

    /// <summary>Sets a trigger: it stays set until a transition that uses it is taken.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), 1f, name, ParameterType.Trigger);
    public void SetTrigger(int id) => Set(id, 1f, null, ParameterType.Trigger);
    public void ResetTrigger(string name) => Set(StringToHash(name), 0f, name, ParameterType.Trigger);
    public void ResetTrigger(int id) => Set(id, 0f, null, ParameterType.Trigger);

    /// <summary>True while a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(StringToHash(name), name) != 0f;
    public bool IsTriggerSet(int id) => Get(id, null) != 0f;

    public bool HasParameter(int id) => _graph != null && _graph.ParameterIndex(id) >= 0;
    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    private void SetBool(int id, bool value, string? name) => Set(id, value ? 1f : 0f, name, ParameterType.Bool);

    private void Set(int id, float value, string? name, ParameterType type)
    {
        int i = Index(id, name);
        if (i < 0) return;
        var p = _graph!.Parameters[i];
        if (p.Type != type && !(type == ParameterType.Float && p.Type != ParameterType.Trigger))
        {
            WarnOnce(id, $"Animator on '{ObjectName}': parameter '{p.Name}' of graph '{_graph.Name}' is a {p.Type}, not a {type}; the call is ignored.");
            return;
        }
        _values[i] = value;
    }

    private float Get(int id, string? name)
    {
        int i = Index(id, name);
        return i < 0 ? 0f : _values[i];
    }

    private int Index(int id, string? name)
    {
        if (_graph == null)
        {
            WarnOnce(0, $"Animator on '{ObjectName}' has no graph; parameter '{name ?? id.ToString()}' is ignored.");
            return -1;
        }
        EnsureValues();
        int i = _graph.ParameterIndex(id);
        if (i < 0) WarnOnce(id, $"Animator on '{ObjectName}': graph '{_graph.Name}' has no parameter '{name ?? "#" + id}'; the call is ignored.");
        return i;
    }

    private void EnsureValues()
    {
        if (_values.Length == _graph!.Parameters.Count) return;
        _values = new float[_graph.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = _graph.Parameters[i].DefaultValue;
    }

    // ---- states ----

    /// <summary>Jumps to a state at once, at a normalised time (0 = its start).</summary>
    public void Play(string stateName, float normalizedTime = 0f) => PlayState(RequireState(stateName), normalizedTime);
    public void Play(int stateHash, float normalizedTime = 0f) => PlayState(RequireState(stateHash), normalizedTime);

    /// <summary>Fades from whatever plays into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, float normalizedOffset = 0f) => FadeTo(RequireState(stateName), duration, normalizedOffset);
    public void CrossFade(int stateHash, float duration, float normalizedOffset = 0f) => FadeTo(RequireState(stateHash), duration, normalizedOffset);

    public AnimatorStateInfo CurrentState
    {
        get
        {
            var pb = EnsurePlayback();
            if (pb == null || pb.Current < 0) return default;
            return new AnimatorStateInfo(_graph!.States[pb.Current], pb.NormalizedOf(pb.Current, pb.CurrentTime));
        }
    }

    /// <summary>The state being faded in, or an empty info when no fade runs.</summary>
    public AnimatorStateInfo NextState
    {
        get
        {
            var pb = EnsurePlayback();
            if (pb == null || pb.Next < 0) return default;
            return new AnimatorStateInfo(_graph!.States[pb.Next], pb.NormalizedOf(pb.Next, pb.NextTime));
        }
    }

    public bool IsInTransition => _playback is { Next: >= 0 };

    /// <summary>Finds the animated transforms again after the hierarchy under the animator changed.</summary>
    public void Rebind() => EnsurePlayback()?.Rebind();

    private void PlayState(AnimationState s, float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "A normalised time is a finite number.");
        EnsurePlayback()!.Play(s.Index, normalizedTime);
    }

    private void FadeTo(AnimationState s, float duration, float offset)
    {
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A cross-fade lasts a finite 0 seconds or more.");
        if (!float.IsFinite(offset)) throw new ArgumentOutOfRangeException(nameof(offset), offset, "An offset is a finite number.");
        EnsurePlayback()!.CrossFade(s.Index, duration, offset);
    }

    private AnimationState RequireState(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var g = _graph ?? throw new InvalidOperationException($"Animator on '{ObjectName}' has no graph to play '{name}' from.");
        return g.FindState(name) ?? throw new ArgumentException($"Graph '{g.Name}' has no state '{name}'; its states are: {g.StateList()}.", nameof(name));
    }

    private AnimationState RequireState(int hash)
    {
        var g = _graph ?? throw new InvalidOperationException($"Animator on '{ObjectName}' has no graph to play state #{hash} from.");
        return g.FindState(hash) ?? throw new ArgumentException($"Graph '{g.Name}' has no state with id {hash}; its states are: {g.StateList()}.", nameof(hash));
    }

    // ---- bones ----

    /// <summary>The transform playing a humanoid role, or null when the rig has none.</summary>
    public Transform? GetBone(HumanBone bone)
    {
        int i = (int)bone;
        if ((uint)i >= (uint)_bones.Length) throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a humanoid bone.");
        var t = _bones[i];
        return t != null ? t : null;
    }

    public void SetBone(HumanBone bone, Transform? transform)
    {
        int i = (int)bone;
        if ((uint)i >= (uint)_bones.Length) throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a humanoid bone.");
        if (_bones.Length != BoneCount) Array.Resize(ref _bones, BoneCount);
        _bones[i] = transform;
    }

    /// <summary>True when the rig maps at least the hips and the head.</summary>
    public bool IsHuman => GetBone(HumanBone.Hips) != null && GetBone(HumanBone.Head) != null;

    // ---- hooks and the frame ----

    protected internal override void OnCreate()
    {
        if (_graph == null && _graphName.Length > 0) GraphName = _graphName;
        EnsurePlayback();
    }

    protected internal override void OnEnabled() => AnimationSystem.Join(this, ref _system);

    protected internal override void OnDisabled() => AnimationSystem.Leave(this, ref _system);

    protected internal override void OnDestruction() => OnDisabled();

    internal void Evaluate(float scaledDt, float unscaledDt)
    {
        var pb = EnsurePlayback();
        if (pb == null) return;
        float dt = (UnscaledTime ? unscaledDt : scaledDt) * Speed;
        pb.Advance(dt);
        if (!IsAlive || !IsEffective || !ReferenceEquals(pb, _playback)) return;
        TakeTransitions(pb);
        pb.WritePose();
    }

    private Playback? EnsurePlayback()
    {
        if (_playback != null || _graph == null || Object == null) return _playback;
        EnsureValues();
        _playback = new Playback(this, _graph);
        var start = _graph.DefaultState;
        if (start != null) _playback.Play(start.Index, 0f);
        return _playback;
    }

    private void TakeTransitions(Playback pb)
    {
        var g = _graph!;
        var any = g.AnyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            int target = t.To.Index;
            if (!t.CanRestartSelf && (target == pb.Current || target == pb.Next)) continue;
            if (Passes(t, pb)) { Take(t, pb); return; }
        }
        if (pb.Next >= 0 || pb.Current < 0) return;
        var own = g.States[pb.Current].Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Passes(own[i], pb)) { Take(own[i], pb); return; }
    }

    private bool Passes(AnimationTransition t, Playback pb)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            float v = _values[c.ParameterIndex];
            bool ok = c.Mode switch
            {
                ConditionMode.IsTrue or ConditionMode.Trigger => v != 0f,
                ConditionMode.IsFalse => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        if (t.ExitTime is not { } exit || t.From == null) return true;
        float now = pb.NormalizedOf(pb.Current, pb.CurrentTime);
        if (t.From.Loop && exit < 1f)
            return MathF.Floor(now - exit) > MathF.Floor(pb.PreviousNormalized - exit);
        return now >= exit;
    }

    private void Take(AnimationTransition t, Playback pb)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Mode == ConditionMode.Trigger) _values[conditions[i].ParameterIndex] = 0f;
        // A cut still shows where the state it leaves had got to (the last pose of a one-shot)
        // for whatever the next state does not animate.
        if (t.BlendTime <= 0f) pb.WritePose();
        pb.CrossFade(t.To.Index, t.BlendTime, t.Offset);
    }

    private void WarnOnce(int key, string message)
    {
        _warned ??= new HashSet<int>();
        if (!_warned.Add(key)) return;
        var log = RunnerIfLive?.Log ?? Runner.Current?.Log;
        log?.Warning(message, this);
    }
}
