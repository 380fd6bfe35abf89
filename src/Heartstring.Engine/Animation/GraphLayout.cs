namespace Heartstring.Engine;

/// <summary>
/// What every animator of one graph shares, worked out once: the distinct (path, property)
/// values its clips animate, which of them each state's curves feed, and where each state's
/// events sit in an animator's table of resolved calls.
/// </summary>
internal sealed class GraphLayout
{
    internal readonly string[] BindingPaths;
    internal readonly ClipProperty[] BindingProperties;
    /// <summary>Per state: curve index of its clip → binding index.</summary>
    internal readonly int[][] CurveBindings;
    /// <summary>Per state: index of its first event in an animator's event table.</summary>
    internal readonly int[] EventBase;
    internal readonly int EventCount;

    internal GraphLayout(AnimationGraph graph)
    {
        var paths = new List<string>();
        var props = new List<ClipProperty>();
        var states = graph.States;
        CurveBindings = new int[states.Count][];
        EventBase = new int[states.Count];
        int events = 0;
        for (int s = 0; s < states.Count; s++)
        {
            var clip = states[s].Clip;
            EventBase[s] = events;
            if (clip == null) { CurveBindings[s] = Array.Empty<int>(); continue; }
            events += clip.EventCount;
            var map = new int[clip.CurveCount];
            for (int c = 0; c < map.Length; c++)
            {
                var curve = clip.CurveAt(c);
                int found = -1;
                for (int b = 0; b < paths.Count; b++)
                    if (paths[b] == curve.Path && props[b] == curve.Property) { found = b; break; }
                if (found < 0)
                {
                    found = paths.Count;
                    paths.Add(curve.Path);
                    props.Add(curve.Property);
                }
                map[c] = found;
            }
            CurveBindings[s] = map;
        }
        BindingPaths = paths.ToArray();
        BindingProperties = props.ToArray();
        EventCount = events;
    }
}
