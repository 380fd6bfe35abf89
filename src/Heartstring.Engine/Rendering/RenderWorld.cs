using System.Runtime.CompilerServices;

namespace Heartstring.Engine;

/// <summary>
/// Everything a runner has to draw, kept up to date by the drawable components themselves
/// as they are enabled and disabled, so the window walks a list instead of the scene each frame.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runner, RenderWorld> Worlds = new();

    private readonly List<MeshRenderer> _meshes = new(256);

    /// <summary>The render world of a runner, made on first use.</summary>
    public static RenderWorld For(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return Worlds.GetValue(runner, static _ => new RenderWorld());
    }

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
