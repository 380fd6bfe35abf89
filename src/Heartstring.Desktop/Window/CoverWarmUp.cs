using System.Diagnostics;
using Heartstring.Desktop.Rendering;
using Heartstring.Engine;

namespace Heartstring.Desktop;

/// <summary>
/// What the frames under the opaque loading cover do instead of drawing the world nobody sees:
/// make the GPU copies of the scene's meshes and their outline hulls a few milliseconds' worth
/// a frame, then draw the world once clipped to a few pixels under the cover, so each pass meets
/// its first use there. The first frame that shows the level then pays for nothing new; under
/// the software renderer those first uses took 60-100 ms in one frame.
/// </summary>
internal sealed class CoverWarmUp
{
    /// <summary>Side in pixels of the corner the hidden rehearsal of the world is drawn into.</summary>
    public const int RehearsalSide = 8;

    // One frame each, so no frame meets more than one pass for the first time. The sun's map is
    // drawn in each, so the lit pass samples it as it always does.
    private static readonly WorldPasses[] Rehearsals =
    {
        WorldPasses.SunShadow,
        WorldPasses.SunShadow | WorldPasses.Solid,
        WorldPasses.SunShadow | WorldPasses.Outlines | WorldPasses.Blended,
        WorldPasses.SunShadow | WorldPasses.Particles | WorldPasses.Post,
    };

    private readonly WorldRenderer _world;
    private int _next;

    public CoverWarmUp(WorldRenderer world) => _world = world;

    /// <summary>Whether work is left before the world's first frame would cost nothing new.</summary>
    public bool Busy => _next < Rehearsals.Length;

    /// <summary>The cover is off: the next covered stretch starts over (a new level brings new meshes).</summary>
    public void Uncovered() => _next = 0;

    /// <summary>
    /// One covered frame's share: meshes made until <paramref name="until"/> (a <see cref="Stopwatch"/>
    /// timestamp), or else the passes of the world this frame rehearses (none once all are done).
    /// </summary>
    public WorldPasses Step(Runner runner, long until)
    {
        var meshes = runner.Render.Meshes;
        var gpu = _world.Meshes;
        bool more = false;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            bool hulls = InkOutlines.Inks(r) || r.Outline.W > 0f;
            if (gpu.Has(r, hulls)) continue;
            more = true;
            // A frame already late (the load's own frame) only notes that there is work.
            if (Stopwatch.GetTimestamp() >= until) break;
            gpu.Prepare(r, hulls);
        }
        // New meshes are rehearsed from the start; a frame that made some has spent its share.
        if (more)
        {
            _next = 0;
            return WorldPasses.None;
        }
        return Busy ? Rehearsals[_next++] : WorldPasses.None;
    }
}
