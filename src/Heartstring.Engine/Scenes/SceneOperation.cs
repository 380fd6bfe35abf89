namespace Heartstring.Engine;

/// <summary>
/// A scene load or unload under way. A routine waits for it by awaiting it; it is done at the
/// end of the frame in which it was asked for (or a later one when asked for during the scene
/// stage). It may fail (no such scene, a document that does not load, the last loaded scene):
/// then it is done too, with <see cref="Succeeded"/> false and <see cref="Error"/> saying why,
/// so nobody waits for ever.
/// </summary>
public sealed class SceneOperation
{
    private readonly Func<bool> _isDone;

    internal SceneOperation(bool isLoad, int buildIndex, Scene? target)
    {
        _isDone = () => IsDone;
        IsLoad = isLoad;
        BuildIndex = buildIndex;
        Scene = target;
    }

    public bool IsLoad { get; }
    internal bool MakeActive { get; init; }
    /// <summary>Build index asked for (-1 when unloading a scene made at run time).</summary>
    public int BuildIndex { get; }
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public string? Error { get; private set; }
    /// <summary>The loaded scene, or the one being unloaded.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once when done (succeeded or not).</summary>
    public event Action<SceneOperation>? Completed;

    internal void Finish(string? error)
    {
        if (IsDone) return;
        IsDone = true;
        Succeeded = error == null;
        Error = error;
        Completed?.Invoke(this);
    }

    /// <summary>Awaited in a routine: resumes in the first frame that finds it done.</summary>
    public Wait GetAwaiter() => Wait.Until(_isDone);

    public override string ToString() => $"{(IsLoad ? "Load" : "Unload")} {BuildIndex}{(IsDone ? Succeeded ? " done" : $" failed: {Error}" : "")}";
}
