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

    /// <summary>Start the default clip when the object first becomes active.</summary>
    public bool PlayAutomatically = true;

    public float Speed = 1f;
    public bool UnscaledTime;

    [NotCopied] private readonly List<(Clip Clip, Playback Playback)> _prepared = new();
    [NotCopied] private Playback? _playing;
    [NotCopied] private bool _registered;
    [NotCopied] private bool _done; // a clip that does not loop has written its last pose

    public bool IsPlaying => _playing != null && !_done;

    /// <summary>The clip being played, or null.</summary>
    public Clip? Playing => IsPlaying ? _playing!.Graph.States[0].Clip : null;

    /// <summary>Plays the default clip from its start; warns and does nothing without one.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            var log = Object?.Runner?.Log ?? Runner.Current?.Log;
            log?.Warning($"Clip player on '{Object?.Name}' has no default clip to play.", this);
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

    protected internal override void OnStart()
    {
        if (PlayAutomatically && Clip != null && _playing == null) Play(Clip);
    }

    protected internal override void OnEnabled()
    {
        if (_registered) return;
        _registered = true;
        Runner.Animation.Register(this);
    }

    protected internal override void OnDisabled()
    {
        if (!_registered) return;
        _registered = false;
        Object.Runner?.Animation.Unregister(this);
    }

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
