namespace Heartstring.Engine;

/// <summary>
/// Plays single clips on its object's hierarchy with no state machine: the simple player that
/// testers drop on an object. <see cref="Play()"/> plays <see cref="Clip"/> from its start; a
/// clip that does not loop stops on its last pose. Clip events call methods on this object's
/// components as they do for an <see cref="Animator"/>.
/// </summary>
public sealed class ClipPlayer : Component
{
    /// <summary>The default clip.</summary>
    public Clip? Clip;

    /// <summary>
    /// The name of a clip in the world's <see cref="Runner.AnimationLibrary"/> (how content chooses
    /// one); setting it sets <see cref="Clip"/>, on a detached object once it goes live. An
    /// unknown name is warned about and leaves the clip unset.
    /// </summary>
    public string ClipName
    {
        get => Clip?.Name ?? _clipName;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _clipName = value;
            if (value.Length == 0) { Clip = null; return; }
            // A template being built has no world yet; its name is looked up when it goes live.
            var runner = RunnerIfLive;
            if (runner == null) return;
            if (runner.AnimationLibrary.TryGetClip(value, out var c)) { Clip = c; return; }
            Clip = null;
            runner.Log.Warning($"Clip player on '{ObjectName}': no clip named '{value}' is registered; known clips: {string.Join(", ", runner.AnimationLibrary.ClipNames)}.", this);
        }
    }

    /// <summary>Start the default clip when the object first becomes active.</summary>
    public bool PlayAutomatically = true;

    public float Speed = 1f;
    public bool UnscaledTime;

    [NotCopied] private readonly List<(Clip Clip, Playback Playback)> _prepared = new();
    [NotCopied] private Playback? _playing;
    [NotCopied] private AnimationSystem? _system;
    [NotCopied] private bool _done; // a clip that does not loop has written its last pose

    public bool IsPlaying => _playing != null && !_done;

    /// <summary>The clip being played, or null.</summary>
    public Clip? Playing => IsPlaying ? _playing!.Graph.States[0].Clip : null;

    /// <summary>Plays the default clip from its start; warns and does nothing without one.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            var log = RunnerIfLive?.Log ?? Runner.Current?.Log;
            log?.Warning($"Clip player on '{ObjectName}' has no default clip to play.", this);
            return;
        }
        Play(Clip);
    }

    public void Play(Clip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _playing = Prepare(clip);
        _playing.Play(0, 0f);
        _done = false;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => _playing = null;

    private string _clipName = "";

    protected internal override void OnCreate()
    {
        if (Clip == null && _clipName.Length > 0) ClipName = _clipName;
    }

    protected internal override void OnStart()
    {
        if (PlayAutomatically && Clip != null && _playing == null) Play(Clip);
    }

    protected internal override void OnEnabled() => AnimationSystem.Join(this, ref _system);

    protected internal override void OnDisabled() => AnimationSystem.Leave(this, ref _system);

    protected internal override void OnDestruction() => OnDisabled();

    internal void Evaluate(float scaledDt, float unscaledDt)
    {
        var pb = _playing;
        if (pb == null || _done) return;
        pb.Advance((UnscaledTime ? unscaledDt : scaledDt) * Speed);
        if (!ReferenceEquals(pb, _playing) || !IsEffective) return;
        pb.WritePose();
        var clip = pb.Graph.States[0].Clip!;
        if (!clip.Loop && pb.CurrentTime >= clip.Length) _done = true;
    }

    private Playback Prepare(Clip clip)
    {
        for (int i = 0; i < _prepared.Count; i++)
            if (ReferenceEquals(_prepared[i].Clip, clip)) return _prepared[i].Playback;
        var graph = new AnimationGraph(clip.Name);
        graph.AddState("Clip", clip);
        var pb = new Playback(this, graph);
        _prepared.Add((clip, pb));
        return pb;
    }
}
