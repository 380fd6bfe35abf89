/*
 * Turns a parsed document into scene objects, listing mistakes instead of stopping at the first.
 * Build checks the outer shape, then BuildObject walks the tree depth first, creating objects and
 * components and queueing their fields and template overrides; ApplyFields then works through that
 * queue in order. Problems gather in one shared list, and a single entry makes Build destroy its
 * objects and return an empty list, so a caller must look at Problems to tell failure from an
 * empty scene. Ids, queue and problems are never reset, so one instance serves one document.
 */
using System.Numerics;

namespace Heartstring.Engine.Content;

/// <summary>
/// Builds one document into detached objects in two passes: first the objects, their
/// placements and components; then every field value, so references may point anywhere in
/// the document. Every problem is collected; if there is any, whatever was built is destroyed
/// and a <see cref="ContentError"/> carries them all.
/// </summary>
internal sealed partial class DocumentBuilder
{
    /// <summary>
    /// A key that BuildObject reads must also be listed here, or CheckKeys reports it as unknown
    /// and the whole build fails.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "place", "set" };

    private readonly ContentLibrary _library;
    private readonly string _file;
    private readonly List<ContentProblem> _problems = new();
    /// <summary>
    /// The first object to claim an id keeps it; a later claim is a problem and changes nothing
    /// here.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _ids = new();
    /// <summary>
    /// Field values waiting for the second pass, in the order met. Where two entries write the same
    /// field, the later one wins.
    /// </summary>
    private readonly List<Pending> _pending = new();
    private readonly List<SceneObject> _built = new();
    private SceneObject? _root;             // a template document's root
    /// <summary>
    /// For a scene these are the listed objects; for a template they are the root's children, so
    /// the root's own name is not the start of a path.
    /// </summary>
    private readonly List<SceneObject> _top = new(); // where paths start

    private readonly record struct Pending(object Target, Type TargetType, string Prefix, JNode Fields, string ObjectPath);

    public DocumentBuilder(ContentLibrary library, string file)
    {
        _library = library;
        _file = file;
    }

    public IReadOnlyList<ContentProblem> Problems => _problems;

    /// <summary>Builds the document's top objects: one root for a template document, the listed roots for a scene.</summary>
    public List<SceneObject> Build(JNode doc, out bool isTemplate)
    {
        isTemplate = false;
        if (doc.Kind != JKind.Object) { Problem(doc.Line, "", "", "a document is an object with \"root\" (a template) or \"objects\" (a scene)"); return Fail(); }
        CheckKeys(doc, "", new[] { "root", "objects" }, "document");
        var rootNode = doc["root"];
        var objectsNode = doc["objects"];
        // True both when neither key is present and when both are, so one test covers the two
        // mistakes.
        if ((rootNode == null) == (objectsNode == null))
        {
            Problem(doc.Line, "", "", "a document has exactly one of \"root\" (a template) or \"objects\" (a scene)");
            return Fail();
        }
        if (rootNode != null)
        {
            isTemplate = true;
            _root = BuildObject(rootNode, null, "");
            // The root is null only when its node was not an object. Its children include those
            // that came with a template it places.
            if (_root != null)
                for (int i = 0; i < _root.Transform.ChildCount; i++) _top.Add(_root.Transform.GetChild(i).Object);
        }
        else if (objectsNode!.Kind != JKind.Array) Problem(objectsNode.Line, "", "objects", $"expected an array of objects, found {objectsNode.Describe()}");
        else
            foreach (var item in objectsNode.Items!)
            {
                var o = BuildObject(item, null, "");
                if (o != null) _top.Add(o);
            }

        // Must wait until the whole tree is built, since a field may refer to an object or id that
        // appears later in the document.
        foreach (var p in _pending) ApplyFields(p);

        if (_problems.Count > 0) return Fail();
        return _root != null ? new List<SceneObject> { _root } : new List<SceneObject>(_top);
    }

    private List<SceneObject> Fail()
    {
        // Parented objects are skipped and left to go with their parent's Destroy.
        foreach (var o in _built) if (o.Transform.Parent == null && o.IsAlive) o.Destroy();
        _built.Clear();
        return new List<SceneObject>();
    }

    /// <summary>
    /// Returns null only when the node is not an object. Any other mistake is recorded and the
    /// object is still returned, so its remaining keys and children get checked in the same run.
    /// </summary>
    private SceneObject? BuildObject(JNode node, SceneObject? parent, string parentPath)
    {
        if (node.Kind != JKind.Object) { Problem(node.Line, parentPath, "", $"expected an object, found {node.Describe()}"); return null; }
        var nameNode = node["name"];
        var place = node["place"];
        // '/' separates the steps of a path and ':' ends the path in a "set" key, so a name
        // holding either could not be addressed.
        bool goodName = nameNode is { Kind: JKind.String } && nameNode.Text!.Length > 0 && !nameNode.Text.Contains('/') && !nameNode.Text.Contains(':');
        // Problems name the object by the path it will have, even before it exists.
        string selfName = goodName ? nameNode!.Text! : place is { Kind: JKind.String } ? place.Text! : "Object";
        string path = parentPath.Length == 0 ? selfName : parentPath + "/" + selfName;
        CheckKeys(node, path, ObjectKeys, "object");
        if (nameNode != null && !goodName) Problem(nameNode.Line, path, "name", $"expected a name without '/' or ':', found {nameNode.Describe()}");

        SceneObject? o = null;
        if (place != null)
        {
            if (place.Kind != JKind.String) Problem(place.Line, path, "place", $"expected a template name, found {place.Describe()}");
            else o = _library.Place(place.Text!, this, place.Line, path);
        }
        else if (node["set"] is { } set) Problem(set.Line, path, "set", "\"set\" overrides fields of a placed template; this object places none");
        if (o == null) o = new SceneObject(selfName); // a failed placement still gets a stand-in, so the rest is checked
        // Without a usable name, a placed copy keeps the name its template gave it, and the path
        // follows. Placing "Lamp" whose root is called "Post" under "Room" changes the path from
        // "Room/Lamp" to "Room/Post".
        if (goodName) o.Name = selfName;
        else path = parentPath.Length == 0 ? o.Name : parentPath + "/" + o.Name;
        _built.Add(o);
        // Parenting comes before the transform keys, which are local values relative to this
        // parent. A key that is absent leaves a placed template's own value in place.
        if (parent != null) o.SetParent(parent, keepWorld: false);

        if (node["id"] is { } id)
        {
            if (id.Kind != JKind.String || id.Text!.Length == 0 || id.Text.Contains(':')) Problem(id.Line, path, "id", $"expected an id without ':', found {id.Describe()}");
            else if (!_ids.TryAdd(id.Text, o)) Problem(id.Line, path, "id", $"id '{id.Text}' is already used by '{_ids[id.Text].Path}'");
        }
        if (node["tag"] is { } tag)
        {
            if (tag.Kind == JKind.String) o.Tag = tag.Text!;
            else Problem(tag.Line, path, "tag", $"expected a string, found {tag.Describe()}");
        }
        if (node["layer"] is { } layer)
        {
            // The Floor test turns down fractions: 3 passes, 2.5 is reported, and so is 32.
            if (layer.Kind == JKind.Number && layer.Number == Math.Floor(layer.Number) && layer.Number is >= 0 and <= 31) o.Layer = (int)layer.Number;
            else Problem(layer.Line, path, "layer", $"expected a layer 0..31, found {layer.Describe()}");
        }
        if (node["active"] is { } active)
        {
            if (active.Kind == JKind.Bool) o.SetActive(active.Bool);
            else Problem(active.Line, path, "active", $"expected true or false, found {active.Describe()}");
        }
        if (node["position"] is { } pos && Read(pos, typeof(Vector3), path, "position", out var p)) o.Transform.LocalPosition = (Vector3)p!;
        if (node["rotation"] is { } rot && Read(rot, typeof(Quaternion), path, "rotation", out var r)) o.Transform.LocalRotation = (Quaternion)r!;
        if (node["scale"] is { } scale)
        {
            // A single number scales all three axes alike: 2 becomes (2, 2, 2).
            if (scale.Kind == JKind.Number) o.Transform.LocalScale = new Vector3((float)scale.Number);
            else if (Read(scale, typeof(Vector3), path, "scale", out var s)) o.Transform.LocalScale = (Vector3)s!;
        }

        // The order matters: components added here can be targeted by "set", while this node's
        // "children" do not exist yet, so a "set" path reaches only children the template brought
        // along.
        if (node["components"] is { } comps) AddComponents(o, comps, path);
        if (node["set"] is { } overrides && place != null) QueueOverrides(o, overrides, path);
        if (node["children"] is { } children)
        {
            if (children.Kind != JKind.Array) Problem(children.Line, path, "children", $"expected an array of objects, found {children.Describe()}");
            else foreach (var c in children.Items!) BuildObject(c, o, path);
        }
        return o;
    }

    private void AddComponents(SceneObject o, JNode comps, string path)
    {
        if (comps.Kind != JKind.Object) { Problem(comps.Line, path, "components", $"expected an object of component type names, found {comps.Describe()}"); return; }
        var seen = new HashSet<string>();
        foreach (var (key, fields) in comps.Members!)
        {
            if (!seen.Add(key)) { Problem(fields.Line, path, key, $"\"{key}\" is written twice; write \"{key}#2\" for a second one"); continue; }
            // The ordinal is dropped here because the suffix only keeps keys distinct: "Light#2"
            // and "Light#7" each add one more Light.
            var typeName = StripOrdinal(key, out _);
            if (!FindComponentType(typeName, fields.Line, path, key, out var type)) continue;
            if (fields.Kind is not (JKind.Object or JKind.Null)) { Problem(fields.Line, path, key, $"expected an object of fields, found {fields.Describe()}"); continue; }
            Component c;
            // An error raised while making the component becomes a problem, reported with the
            // inner exception's message when there is one. A ContentError passes through to the
            // caller.
            try { c = o.AddComponent(type!); }
            catch (Exception e) when (e is not ContentError)
            {
                Problem(fields.Line, path, key, $"could not be made: {(e.InnerException ?? e).Message}");
                continue;
            }
            // A null value adds the component with its defaults and queues nothing.
            if (fields.Kind == JKind.Object) _pending.Add(new Pending(c, type!, type!.Name, fields, path));
        }
    }

    /// <summary>"set": { "[child/path:]Type[#n]": { fields } } on a placed template's copy.</summary>
    private void QueueOverrides(SceneObject placed, JNode set, string path)
    {
        if (set.Kind != JKind.Object) { Problem(set.Line, path, "set", $"expected an object of component type names, found {set.Describe()}"); return; }
        foreach (var (key, fields) in set.Members!)
        {
            // With "arm/hand:Light#2", sub is "arm/hand", the type name is "Light" and the ordinal
            // is 2. Without a colon the target is the placed object itself.
            int colon = key.LastIndexOf(':');
            string sub = colon < 0 ? "" : key[..colon];
            var typeName = StripOrdinal(colon < 0 ? key : key[(colon + 1)..], out int ordinal);
            var target = sub.Length == 0 ? placed : placed.Find(sub);
            if (target == null) { Problem(fields.Line, path, "set." + key, $"the placed template has no child '{sub}'"); continue; }
            if (!FindComponentType(typeName, fields.Line, path, "set." + key, out var type)) continue;
            Component? c = null;
            int seen = 0;
            // Counts only components that fit the type, derived types included. For #2 among
            // Light, Body, Light, seen goes 1, 1, 2 and the third is taken; if the loop runs out,
            // seen feeds the message below.
            foreach (var candidate in target.Components)
                if (type!.IsInstanceOfType(candidate) && ++seen == ordinal) { c = candidate; break; }
            if (c == null) { Problem(fields.Line, path, "set." + key, $"'{target.Name}' has {(seen == 0 ? "no" : $"only {seen}")} {typeName} component{(ordinal > 1 ? $" (asked for #{ordinal})" : "")}"); continue; }
            if (fields.Kind != JKind.Object) { Problem(fields.Line, path, "set." + key, $"expected an object of fields, found {fields.Describe()}"); continue; }
            var targetPath = sub.Length == 0 ? path : path + "/" + sub;
            // Uses the component's actual type, so an override that names a base type can still
            // set fields of the derived one.
            _pending.Add(new Pending(c, c.GetType(), c.GetType().Name, fields, targetPath));
        }
    }

    private static string StripOrdinal(string key, out int ordinal)
    {
        // Ordinals count from 1. No suffix, "#0" and "#x" all give 1; the reset below is needed
        // because a failed TryParse leaves 0.
        ordinal = 1;
        int hash = key.IndexOf('#');
        if (hash < 0) return key;
        if (!int.TryParse(key.AsSpan(hash + 1), out ordinal) || ordinal < 1) ordinal = 1;
        return key[..hash];
    }

    private bool FindComponentType(string name, int line, string path, string field, out Type? type)
    {
        if (ComponentTypes.TryFind(name, out type, out var problem)) return true;
        // A problem supplied by TryFind is reported as it stands. Null means the name is simply
        // unknown, so a match that differs only in case is offered: "light" suggests "Light".
        if (problem == null)
        {
            var close = ComponentTypes.Names().Where(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)).FirstOrDefault();
            problem = $"unknown component '{name}'" + (close != null ? $"; did you mean '{close}'?" : "");
        }
        Problem(line, path, field, problem);
        return false;
    }

    private void ApplyFields(Pending p)
    {
        var seen = new HashSet<string>();
        foreach (var (name, value) in p.Fields.Members!)
        {
            var label = p.Prefix + "." + name;
            // The first value written stands; a repeat is reported and not applied.
            if (!seen.Add(name)) { Problem(value.Line, p.ObjectPath, label, $"\"{name}\" is written twice"); continue; }
            if (!Member.TryFind(p.TargetType, name, out var m, out var problem)) { Problem(value.Line, p.ObjectPath, label, problem!); continue; }
            if (!Read(value, m.Type, p.ObjectPath, label, out var v)) continue;
            // A setter that throws costs only its own field; the loop goes on, so later fields are
            // still checked.
            try { m.Set(p.Target, v); }
            catch (Exception e) { Problem(value.Line, p.ObjectPath, label, $"could not be set: {(e.InnerException ?? e).Message}"); }
        }
    }

    /// <summary>
    /// The node must already be known to be an object, as Members is read unchecked. It only
    /// reports, and a repeated unknown key yields a problem for each rule it breaks.
    /// </summary>
    private void CheckKeys(JNode node, string path, string[] allowed, string what)
    {
        var seen = new HashSet<string>();
        foreach (var (key, value) in node.Members!)
        {
            if (!seen.Add(key)) Problem(value.Line, path, key, $"\"{key}\" is written twice");
            if (Array.IndexOf(allowed, key) < 0) Problem(value.Line, path, key, $"unknown {what} key \"{key}\"; expected one of: {string.Join(", ", allowed)}");
        }
    }

    internal string File => _file;

    internal void Problem(int line, string path, string field, string message) => _problems.Add(new ContentProblem(_file, path, field, line, message));

    /// <summary>
    /// These keep the file each problem already names, whereas Problem stamps this builder's own.
    /// Either way, an entry added before Build's final check makes it fail.
    /// </summary>
    internal void AddProblems(IEnumerable<ContentProblem> problems) => _problems.AddRange(problems);
}
