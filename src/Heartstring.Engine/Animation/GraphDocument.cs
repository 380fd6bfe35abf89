/*
 * Converts animation graphs to and from JSON. Reading builds the graph in dependency order,
 * whatever order the document uses: parameters, then states with their clips, then the default
 * state, then transitions, whose conditions refer to the parameters. References and duplicates are
 * checked against the graph built so far, so an error names the field at fault; a failure throws
 * and no partly built graph is returned. Writing walks the finished graph and puts clips inline,
 * using ClipDocument for them in both directions, so its output can be read without access to clip
 * files.
 */
using System.Text;
using System.Text.Json;

namespace Heartstring.Engine;

/// <summary>
/// Animation graphs as content documents (JSON; comments and trailing commas allowed):
/// <code>
/// {
///   "name": "Bow",
///   "parameters": [ { "name": "Pull", "type": "trigger" },
///                   { "name": "Walk", "type": "bool", "default": false },
///                   { "name": "Speed", "type": "float", "default": 0 } ],
///   "states": [ { "name": "Idle", "clip": "bow_idle.clip.json" },   // a clip file beside this one,
///               { "name": "Reload", "clip": { "name": "Reload", ... }, "speed": 1.5 },  // or a clip inline,
///               { "name": "Hold" } ],                                 // or none: the pose holds
///   "default": "Idle",                                                // default: the first state
///   "transitions": [
///     { "from": "Idle", "to": "Pull", "conditions": [ { "trigger": "Pull" } ], "blend": 0.1 },
///     { "from": "Pull", "to": "Idle", "exitTime": 1 },
///     { "from": "*", "to": "Reload", "conditions": [ { "trigger": "Reload" } ] },   // "*": from any state
///     { "from": "Idle", "to": "Walk", "conditions": [ { "bool": "Walk", "is": true }, { "float": "Speed", "greater": 0.1 } ],
///       "blend": 0.25, "offset": 0 } ]
/// }
/// </code>
/// Clip files are named relative to the graph document's folder. A bad document stops the load
/// with an <see cref="AnimationDocumentException"/> naming the file and the field.
/// </summary>
public static class GraphDocument
{
    public static AnimationGraph Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var text = DocumentReader.ReadFile(path);
        // The full path is taken first so that a bare file name still yields a folder; clip names
        // are then resolved against the document and not against the current directory.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        // A clip file is read by its own reader, so an error inside it names the clip file and not
        // the graph.
        return Parse(text, path, name => ClipDocument.Load(Path.Combine(folder, name)));
    }

    /// <summary>Reads a graph document; <paramref name="loadClip"/> loads clips named by file (none: only inline clips).</summary>
    public static AnimationGraph Parse(string json, string file = "(graph)", Func<string, Clip>? loadClip = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        var r = new DocumentReader(file);
        using var doc = r.Parse(json);
        var root = doc.RootElement;
        r.Object(root, "");
        r.OnlyKnown(root, "", "name", "parameters", "states", "default", "transitions");
        // The graph exists from here on and is filled in place by the helpers, which use it to
        // look up what was declared earlier.
        var g = new AnimationGraph(r.String(r.Required(root, "", "name"), "name"));
        if (r.Has(root, "parameters", out var ps))
        {
            int i = 0;
            // The index goes into the field path, so the second parameter's bad type is reported
            // as "parameters[1].type".
            foreach (var p in r.Array(ps, "parameters").EnumerateArray()) ReadParameter(r, g, p, $"parameters[{i++}]");
        }
        // States are required, while parameters, default and transitions may be left out.
        var states = r.Array(r.Required(root, "", "states"), "states");
        if (states.GetArrayLength() == 0) throw r.Error("states", "a graph needs at least one state");
        int si = 0;
        foreach (var s in states.EnumerateArray()) ReadState(r, g, s, $"states[{si++}]", loadClip);
        if (r.Has(root, "default", out var d))
        {
            var name = r.String(d, "default");
            // Checked here so that an unknown name is reported with its field and the list of
            // valid states.
            if (g.FindState(name) == null) throw r.Error("default", $"no state \"{name}\"; the states are: {g.StateList()}");
            g.SetDefaultState(name);
        }
        // Read last because each transition must find both its states, and its conditions their
        // parameters, already in the graph. A transition may therefore name a state declared
        // anywhere in the list.
        if (r.Has(root, "transitions", out var ts))
        {
            int i = 0;
            foreach (var t in r.Array(ts, "transitions").EnumerateArray()) ReadTransition(r, g, t, $"transitions[{i++}]");
        }
        return g;
    }

    /// <summary>
    /// Declares one parameter. Names are unique across types, so a bool and a float cannot share
    /// one, which lets a condition refer to a parameter by name alone.
    /// </summary>
    private static void ReadParameter(DocumentReader r, AnimationGraph g, JsonElement p, string f)
    {
        r.Object(p, f);
        r.OnlyKnown(p, f, "name", "type", "default");
        var name = r.String(r.Required(p, f, "name"), f + ".name");
        if (name.Length == 0) throw r.Error(f + ".name", "a parameter needs a name");
        if (g.FindParameter(name) != null) throw r.Error(f + ".name", $"\"{name}\" is declared twice");
        var type = r.Enum<ParameterType>(r.Required(p, f, "type"), f + ".type");
        bool hasDefault = r.Has(p, "default", out var dv);
        switch (type)
        {
            // Without a default the bool starts false, and the && keeps the absent element from
            // being read.
            case ParameterType.Bool: g.AddBool(name, hasDefault && r.Bool(dv, f + ".default")); break;
            case ParameterType.Float: g.AddFloat(name, hasDefault ? r.Number(dv, f + ".default") : 0f); break;
            // Trigger lands here. A default on it is refused, not ignored, even when it is false.
            default:
                if (hasDefault) throw r.Error(f + ".default", "a trigger has no default; it starts unset");
                g.AddTrigger(name);
                break;
        }
    }

    private static void ReadState(DocumentReader r, AnimationGraph g, JsonElement s, string f, Func<string, Clip>? loadClip)
    {
        r.Object(s, f);
        r.OnlyKnown(s, f, "name", "clip", "speed");
        var name = r.String(r.Required(s, f, "name"), f + ".name");
        // "*" is reserved because ReadTransition takes it to mean any state; a state of that name
        // could not be told apart as a source.
        if (name.Length == 0 || name == "*") throw r.Error(f + ".name", $"\"{name}\" cannot name a state");
        if (g.FindState(name) != null) throw r.Error(f + ".name", $"\"{name}\" is declared twice");
        // Stays null when the field is absent or null, which makes a state without a clip.
        Clip? clip = null;
        if (r.Has(s, "clip", out var c))
        {
            // An object is an inline clip and anything else must be a string naming a file. The
            // prefix makes errors inside the inline clip read like
            // "states[0].clip.curves[2].property".
            if (c.ValueKind == JsonValueKind.Object) clip = ClipDocument.Read(r, c, f + ".clip");
            else
            {
                var file = r.String(c, f + ".clip");
                // Parse without a loader has no folder to resolve names against, so a file
                // reference is an error there while inline clips still work.
                if (loadClip == null) throw r.Error(f + ".clip", $"names the file \"{file}\", but this graph is read without access to clip files; write the clip inline");
                clip = loadClip(file);
            }
        }
        // No lower bound is passed, so zero and negative speeds get past this check.
        float speed = r.Has(s, "speed", out var sp) ? r.Number(sp, f + ".speed") : 1f;
        g.AddState(name, clip, speed);
    }

    /// <summary>
    /// Adds one transition and then applies its optional fields. The transition joins the graph
    /// before those are read, which does no harm on an error because the exception also abandons
    /// the graph.
    /// </summary>
    private static void ReadTransition(DocumentReader r, AnimationGraph g, JsonElement t, string f)
    {
        r.Object(t, f);
        r.OnlyKnown(t, f, "from", "to", "conditions", "blend", "exitTime", "offset", "restartSelf");
        var from = r.String(r.Required(t, f, "from"), f + ".from");
        var to = r.String(r.Required(t, f, "to"), f + ".to");
        if (from != "*" && g.FindState(from) == null) throw r.Error(f + ".from", $"no state \"{from}\"; the states are: {g.StateList()} (or \"*\" for any state)");
        // "*" fails here as a target, since ReadState lets no state have that name.
        if (g.FindState(to) == null) throw r.Error(f + ".to", $"no state \"{to}\"; the states are: {g.StateList()}");
        // Transitions from "*" are kept in the graph's own list, the others with their source
        // state.
        var tr = from == "*" ? g.AddAnyStateTransition(to) : g.AddTransition(from, to);
        if (r.Has(t, "conditions", out var cs))
        {
            int i = 0;
            foreach (var c in r.Array(cs, f + ".conditions").EnumerateArray()) ReadCondition(r, g, tr, c, $"{f}.conditions[{i++}]");
        }
        // Settings are applied when present, so an omitted field keeps what the new transition
        // starts with. An explicit "exitTime": 0 is thus different from no exit time.
        if (r.Has(t, "blend", out var b)) tr.WithBlend(r.Number(b, f + ".blend", 0f));
        if (r.Has(t, "exitTime", out var e)) tr.WithExitTime(r.Number(e, f + ".exitTime", 0f));
        if (r.Has(t, "offset", out var o)) tr.WithOffset(r.Number(o, f + ".offset", 0f));
        if (r.Has(t, "restartSelf", out var rs))
        {
            // The field's presence is what counts: even "restartSelf": false is refused on a
            // transition from a named state.
            if (from != "*") throw r.Error(f + ".restartSelf", "only a transition from \"*\" can restart its own state");
            tr.AllowRestartSelf(r.Bool(rs, f + ".restartSelf"));
        }
    }

    /// <summary>
    /// Reads one condition and adds it to the transition. The kind follows from which of the fields
    /// "trigger", "bool" and "float" is present, and the parameter it names must be declared with
    /// that same type.
    /// </summary>
    private static void ReadCondition(DocumentReader r, AnimationGraph g, AnimationTransition tr, JsonElement c, string f)
    {
        r.Object(c, f);
        r.OnlyKnown(c, f, "trigger", "bool", "is", "float", "greater", "less");
        // Resolves a parameter name and checks its type, so {"trigger": "Walk"} with Walk declared
        // as a bool is reported as "Walk" being a bool, not a trigger.
        string Param(JsonElement e, string field, ParameterType type)
        {
            var name = r.String(e, field);
            var p = g.FindParameter(name) ?? throw r.Error(field, $"no parameter \"{name}\"; declare it under \"parameters\"");
            if (p.Type != type) throw r.Error(field, $"\"{name}\" is a {p.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
            return name;
        }
        if (r.Has(c, "trigger", out var trig)) tr.WhenTrigger(Param(trig, f + ".trigger", ParameterType.Trigger));
        else if (r.Has(c, "bool", out var bl)) tr.When(Param(bl, f + ".bool", ParameterType.Bool), r.Bool(r.Required(c, f, "is"), f + ".is"));
        else if (r.Has(c, "float", out var fl))
        {
            var name = Param(fl, f + ".float", ParameterType.Float);
            bool greater = r.Has(c, "greater", out var gt), less = r.Has(c, "less", out var lt);
            // Equal flags mean both limits or neither. A range takes two conditions, one with
            // "greater" and one with "less".
            if (greater == less) throw r.Error(f, "a float condition has either \"greater\" or \"less\"");
            if (greater) tr.WhenGreater(name, r.Number(gt, f + ".greater")); else tr.WhenLess(name, r.Number(lt, f + ".less"));
        }
        else throw r.Error(f, "a condition is { \"trigger\": name }, { \"bool\": name, \"is\": true|false } or { \"float\": name, \"greater\"|\"less\": number }");
    }

    /// <summary>The graph as a document, clips inline.</summary>
    public static string Write(AnimationGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        using var stream = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes it before the stream is
        // turned into text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", graph.Name);
            w.WriteStartArray("parameters");
            foreach (var p in graph.Parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteString("type", p.Type.ToString().ToLowerInvariant());
                // Defaults are held as floats, so a bool is true for a nonzero value. A trigger
                // gets no default field because ReadParameter would refuse it.
                if (p.Type == ParameterType.Bool) w.WriteBoolean("default", p.DefaultValue != 0f);
                else if (p.Type == ParameterType.Float) w.WriteNumber("default", p.DefaultValue);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("states");
            foreach (var s in graph.States)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                // The clip is embedded even if it was loaded from a file, so the file name does
                // not survive a round trip. A state without a clip gets no field.
                if (s.Clip != null) { w.WritePropertyName("clip"); ClipDocument.Write(w, s.Clip); }
                w.WriteNumber("speed", s.Speed);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (graph.DefaultState != null) w.WriteString("default", graph.DefaultState.Name);
            w.WriteStartArray("transitions");
            // Transitions come out grouped by source state, in state order, with those from any
            // state last; a document that mixed them is regrouped, but the order within each group
            // is the graph's.
            foreach (var s in graph.States)
                foreach (var t in s.Transitions) WriteTransition(w, graph, t);
            foreach (var t in graph.AnyStateTransitions) WriteTransition(w, graph, t);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes one transition in the form ReadTransition accepts. It must belong to g, because its
    /// conditions store indexes into that graph's parameter list.
    /// </summary>
    private static void WriteTransition(Utf8JsonWriter w, AnimationGraph g, AnimationTransition t)
    {
        w.WriteStartObject();
        // A transition from any state has no From, which becomes "*".
        w.WriteString("from", t.From?.Name ?? "*");
        w.WriteString("to", t.To.Name);
        w.WriteStartArray("conditions");
        foreach (var c in t.Conditions)
        {
            // The document refers to parameters by name, so it does not depend on their position.
            var name = g.Parameters[c.ParameterIndex].Name;
            w.WriteStartObject();
            switch (c.Mode)
            {
                case ConditionMode.Trigger: w.WriteString("trigger", name); break;
                // Two modes share one form: {"bool": "Walk", "is": true} for IsTrue and the same
                // with false for IsFalse.
                case ConditionMode.IsTrue: case ConditionMode.IsFalse: w.WriteString("bool", name); w.WriteBoolean("is", c.Mode == ConditionMode.IsTrue); break;
                case ConditionMode.Greater: w.WriteString("float", name); w.WriteNumber("greater", c.Threshold); break;
                case ConditionMode.Less: w.WriteString("float", name); w.WriteNumber("less", c.Threshold); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("blend", t.BlendTime);
        // Left out when unset, because a written 0 would read back as an exit time of 0.
        if (t.ExitTime is { } e) w.WriteNumber("exitTime", e);
        if (t.Offset != 0f) w.WriteNumber("offset", t.Offset);
        // Written when true and otherwise left out; a false on a transition from a named state
        // would make the document unreadable, since ReadTransition refuses the field there.
        if (t.CanRestartSelf) w.WriteBoolean("restartSelf", true);
        w.WriteEndObject();
    }
}
