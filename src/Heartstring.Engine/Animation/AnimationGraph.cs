namespace Heartstring.Engine;

public enum ParameterType { Bool, Float, Trigger }

/// <summary>A named value animators read their transitions from.</summary>
public sealed class AnimationParameter
{
    internal AnimationParameter(string name, ParameterType type, float defaultValue, int index)
    {
        Name = name; Hash = Animator.StringToHash(name); Type = type; DefaultValue = defaultValue; Index = index;
    }

    public string Name { get; }
    public int Hash { get; }
    public ParameterType Type { get; }
    /// <summary>Bools and triggers store 0 or 1.</summary>
    public float DefaultValue { get; }
    internal int Index { get; }
}

/// <summary>A state of a graph: a clip (or none, which holds the pose) played at a speed.</summary>
public sealed class AnimationState
{
    internal readonly List<AnimationTransition> Transitions = new();

    internal AnimationState(string name, Clip? clip, float speed, int index)
    {
        Name = name; Hash = Animator.StringToHash(name); Clip = clip; Speed = speed; Index = index;
    }

    public string Name { get; }
    public int Hash { get; }
    public Clip? Clip { get; }
    public float Speed { get; }
    internal int Index { get; }

    /// <summary>Seconds one pass takes at speed 1 (0 for an empty state or a pose).</summary>
    public float Length => Clip?.Length ?? 0f;

    public bool Loop => Clip?.Loop ?? false;

    public override string ToString() => $"State '{Name}'";
}

public enum ConditionMode { IsTrue, IsFalse, Greater, Less, Trigger }

public readonly record struct TransitionCondition(int ParameterIndex, ConditionMode Mode, float Threshold);

/// <summary>
/// A way from one state (or from any state) to another: all conditions must hold, and with an
/// exit time the source must have played that far (normalised: 1 is the end of one pass; a
/// looping source below 1 is checked each pass). The new state fades in over
/// <see cref="BlendTime"/> seconds. A trigger a transition uses is consumed when it is taken.
/// </summary>
public sealed class AnimationTransition
{
    private readonly AnimationGraph _graph;
    internal readonly List<TransitionCondition> Conditions = new();

    internal AnimationTransition(AnimationGraph graph, AnimationState? from, AnimationState to)
    {
        _graph = graph; From = from; To = to;
    }

    /// <summary>The source, or null for an any-state transition.</summary>
    public AnimationState? From { get; }
    public AnimationState To { get; }
    public float BlendTime { get; private set; }
    public float? ExitTime { get; private set; }
    /// <summary>Where (normalised) the destination starts.</summary>
    public float Offset { get; private set; }
    /// <summary>Any-state transitions only: may restart the state it leads to.</summary>
    public bool CanRestartSelf { get; private set; }

    public AnimationTransition When(string parameter, bool value)
        => Add(parameter, value ? ConditionMode.IsTrue : ConditionMode.IsFalse, 0f, ParameterType.Bool);

    public AnimationTransition WhenTrigger(string parameter) => Add(parameter, ConditionMode.Trigger, 0f, ParameterType.Trigger);
    public AnimationTransition WhenGreater(string parameter, float threshold) => Add(parameter, ConditionMode.Greater, threshold, ParameterType.Float);
    public AnimationTransition WhenLess(string parameter, float threshold) => Add(parameter, ConditionMode.Less, threshold, ParameterType.Float);

    public AnimationTransition WithBlend(float seconds)
    {
        _graph.CheckEditable();
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A blend lasts a finite 0 seconds or more.");
        BlendTime = seconds;
        return this;
    }

    public AnimationTransition WithExitTime(float normalized)
    {
        _graph.CheckEditable();
        if (!(normalized >= 0) || float.IsInfinity(normalized)) throw new ArgumentOutOfRangeException(nameof(normalized), normalized, "An exit time is a finite fraction of the clip, 0 or more.");
        ExitTime = normalized;
        return this;
    }

    public AnimationTransition WithOffset(float normalized)
    {
        _graph.CheckEditable();
        if (!(normalized >= 0) || float.IsInfinity(normalized)) throw new ArgumentOutOfRangeException(nameof(normalized), normalized, "An offset is a finite fraction of the clip, 0 or more.");
        Offset = normalized;
        return this;
    }

    public AnimationTransition AllowRestartSelf(bool allow = true)
    {
        _graph.CheckEditable();
        if (From != null) throw new InvalidOperationException("Only an any-state transition can restart its own state.");
        CanRestartSelf = allow;
        return this;
    }

    private AnimationTransition Add(string parameter, ConditionMode mode, float threshold, ParameterType type)
    {
        _graph.CheckEditable();
        var p = _graph.FindParameter(parameter)
            ?? throw new ArgumentException($"Graph '{_graph.Name}' has no parameter '{parameter}'; add it first (AddBool, AddFloat, AddTrigger).", nameof(parameter));
        bool fits = type == ParameterType.Float ? p.Type == ParameterType.Float : p.Type == type;
        if (!fits) throw new ArgumentException($"Parameter '{parameter}' of graph '{_graph.Name}' is a {p.Type}; this condition needs a {type}.", nameof(parameter));
        Conditions.Add(new TransitionCondition(p.Index, mode, threshold));
        return this;
    }
}

/// <summary>
/// States, transitions and parameters that animators share. Build it, then hand it to any
/// number of animators: each keeps its own parameter values, state and time. The graph cannot
/// change once an animator uses it. The first state added is the default unless set.
/// </summary>
public sealed class AnimationGraph
{
    private readonly List<AnimationParameter> _parameters = new();
    private readonly List<AnimationState> _states = new();
    internal readonly List<AnimationTransition> AnyState = new();
    private readonly Dictionary<int, int> _parameterByHash = new();
    private readonly Dictionary<int, int> _stateByHash = new();
    private AnimationState? _default;
    private GraphLayout? _layout;

    public AnimationGraph(string name = "Graph") => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }
    public IReadOnlyList<AnimationParameter> Parameters => _parameters;
    public IReadOnlyList<AnimationState> States => _states;
    public IReadOnlyList<AnimationTransition> AnyStateTransitions => AnyState;
    public AnimationState? DefaultState => _default ?? (_states.Count > 0 ? _states[0] : null);

    public AnimationGraph AddBool(string name, bool defaultValue = false) => AddParameter(name, ParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimationGraph AddFloat(string name, float defaultValue = 0f) => AddParameter(name, ParameterType.Float, defaultValue);
    public AnimationGraph AddTrigger(string name) => AddParameter(name, ParameterType.Trigger, 0f);

    public AnimationState AddState(string name, Clip? clip, float speed = 1f)
    {
        CheckEditable();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed is a finite number.");
        int hash = Animator.StringToHash(name);
        if (_stateByHash.ContainsKey(hash)) throw new ArgumentException($"Graph '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimationState(name, clip, speed, _states.Count);
        _states.Add(s);
        _stateByHash[hash] = s.Index;
        return s;
    }

    public AnimationGraph SetDefaultState(string name)
    {
        CheckEditable();
        _default = RequireState(name);
        return this;
    }

    public AnimationTransition AddTransition(string from, string to)
    {
        CheckEditable();
        var f = RequireState(from);
        var t = new AnimationTransition(this, f, RequireState(to));
        f.Transitions.Add(t);
        return t;
    }

    /// <summary>A transition checked whatever state plays (before the state's own), also during a blend.</summary>
    public AnimationTransition AddAnyStateTransition(string to)
    {
        CheckEditable();
        var t = new AnimationTransition(this, null, RequireState(to));
        AnyState.Add(t);
        return t;
    }

    public AnimationParameter? FindParameter(string name) => FindParameter(Animator.StringToHash(name));
    public AnimationParameter? FindParameter(int hash) => _parameterByHash.TryGetValue(hash, out var i) ? _parameters[i] : null;
    public AnimationState? FindState(string name) => FindState(Animator.StringToHash(name));
    public AnimationState? FindState(int hash) => _stateByHash.TryGetValue(hash, out var i) ? _states[i] : null;

    internal int ParameterIndex(int hash) => _parameterByHash.TryGetValue(hash, out var i) ? i : -1;

    /// <summary>Seals the graph and returns what every animator of it shares: the animated values and clip events.</summary>
    internal GraphLayout Layout => _layout ??= new GraphLayout(this);

    internal void CheckEditable()
    {
        if (_layout != null) throw new InvalidOperationException($"Graph '{Name}' is in use by an animator and can no longer change; build a new graph.");
    }

    private AnimationGraph AddParameter(string name, ParameterType type, float value)
    {
        CheckEditable();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        int hash = Animator.StringToHash(name);
        if (_parameterByHash.ContainsKey(hash)) throw new ArgumentException($"Graph '{Name}' already has a parameter '{name}'.", nameof(name));
        var p = new AnimationParameter(name, type, value, _parameters.Count);
        _parameters.Add(p);
        _parameterByHash[hash] = p.Index;
        return this;
    }

    private AnimationState RequireState(string name)
        => FindState(name) ?? throw new ArgumentException($"Graph '{Name}' has no state '{name}'; its states are: {StateList()}.", nameof(name));

    internal string StateList()
    {
        if (_states.Count == 0) return "(none)";
        var names = new string[_states.Count];
        for (int i = 0; i < names.Length; i++) names[i] = _states[i].Name;
        return string.Join(", ", names);
    }
}
