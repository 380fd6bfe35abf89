namespace Heartstring.Engine;

/// <summary>
/// Everything a runner has to draw, kept up to date by the drawable components themselves
/// as they are enabled and disabled, so the window walks a list instead of the scene each frame.
/// A runner has one, <see cref="Runner.Render"/>.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _meshes = new(256);

    internal RenderWorld() { }

    /// <summary>Raised by the renderer for every camera of this world just before it draws through it.</summary>
    public event Action<Camera>? CameraRenderingBegins;

    /// <summary>Raised by the renderer for every camera of this world just after it has drawn through it.</summary>
    public event Action<Camera>? CameraRenderingEnds;

    internal void RaiseCameraBegins(Camera camera) => CameraRenderingBegins?.Invoke(camera);

    internal void RaiseCameraEnds(Camera camera) => CameraRenderingEnds?.Invoke(camera);

    /// <summary>Effective mesh renderers, in no particular order (removal swaps the last one in).</summary>
    public IReadOnlyList<MeshRenderer> Meshes => _meshes;

    /// <summary>The scene's light and sky; null uses <see cref="SceneLighting.Default"/>.</summary>
    public SceneLighting? Lighting { get; internal set; }

    /// <summary>Bumped when the set of renderers changes.</summary>
    public int Version { get; private set; }

    internal void Add(MeshRenderer r)
    {
        if (r.RenderSlot >= 0) return;
        r.RenderSlot = _meshes.Count;
        _meshes.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        int slot = r.RenderSlot;
        if (slot < 0 || slot >= _meshes.Count || !ReferenceEquals(_meshes[slot], r)) return;
        int last = _meshes.Count - 1;
        var moved = _meshes[last];
        _meshes[slot] = moved;
        moved.RenderSlot = slot;
        _meshes.RemoveAt(last);
        r.RenderSlot = -1;
        Version++;
    }
}
