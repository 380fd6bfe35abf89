/*
 * Resolves a reference written in content to the scene object, transform or component it points
 * at. ReadReference splits the text into a place and an optional component name, finds the object
 * through _ids or FindPath, and then fits it to the field's type. Both lookups see only what _ids,
 * _top and the objects' component lists hold at that moment, so the target must already be there
 * when a reference is read. A failed read reports a Problem and returns false with a null value.
 */
namespace Heartstring.Engine.Content;

// References to objects and components of the same document, by path or by id.
internal sealed partial class DocumentBuilder
{
    /// <summary>Scene objects, transforms, components and interfaces a component may implement.</summary>
    private static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// "Stage1/Girl" or "Stage1/Girl:Character" (a path from the document's top objects: the
    /// root's children in a template, the listed objects in a scene; "." is the root), or
    /// {"ref": "girl1"} / {"ref": "girl1:Character"} by id.
    /// </summary>
    private bool ReadReference(JNode n, Type type, string path, string field, out object? value)
    {
        value = null;
        string? text = null;
        bool byId = false;
        // The object form counts only when "ref" is its single member and holds a string; anything
        // else leaves text null and is refused below.
        if (n.Kind == JKind.String) text = n.Text;
        else if (n.Kind == JKind.Object && n.Members!.Count == 1 && n["ref"] is { Kind: JKind.String } r) { text = r.Text; byId = true; }
        if (string.IsNullOrEmpty(text))
        {
            Problem(n.Line, path, field, $"expected a reference (\"Path/To/Object[:Component]\" or {{\"ref\": \"id[:Component]\"}}), found {n.Describe()}");
            return false;
        }
        // Splitting at the last colon lets the place itself contain colons: "A:B:Character" gives
        // "A:B" and "Character".
        int colon = text.LastIndexOf(':');
        string where = colon < 0 ? text : text[..colon];
        string? componentName = colon < 0 ? null : text[(colon + 1)..];

        SceneObject? target;
        if (byId) target = _ids.GetValueOrDefault(where);
        else target = FindPath(where);
        if (target == null)
        {
            Problem(n.Line, path, field, byId ? $"no object has id '{where}'" : $"no object at path '{where}' in this document");
            return false;
        }

        if (type == typeof(SceneObject) || type == typeof(Transform))
        {
            if (componentName != null) { Problem(n.Line, path, field, $"the field holds a {type.Name}, not a component; drop ':{componentName}'"); return false; }
            value = type == typeof(Transform) ? target.Transform : target;
            return true;
        }

        // Without a component name the field's own type, possibly an interface or base class,
        // decides, and the first match in component order wins.
        Type want = type;
        if (componentName != null)
        {
            if (!ComponentTypes.TryFind(componentName, out var named, out var problem)) { Problem(n.Line, path, field, problem ?? $"unknown component '{componentName}'"); return false; }
            if (!type.IsAssignableFrom(named)) { Problem(n.Line, path, field, $"a {componentName} does not fit a field of type {type.Name}"); return false; }
            want = named!;
        }
        foreach (var c in target.Components)
            if (want.IsInstanceOfType(c)) { value = c; return true; }
        Problem(n.Line, path, field, $"'{target.Path}' has no {want.Name} component");
        return false;
    }

    /// <summary>
    /// Only the first segment is split off: "Stage1/Girl/Hat" looks for a top object "Stage1" and
    /// asks it to find "Girl/Hat". If that fails, the loop tries later top objects of the same
    /// name.
    /// </summary>
    private SceneObject? FindPath(string path)
    {
        if (path == ".") return _root;
        var parts = path.Split('/', 2);
        foreach (var top in _top)
        {
            if (top.Name != parts[0]) continue;
            var found = parts.Length == 1 ? top : top.Find(parts[1]);
            if (found != null) return found;
        }
        return null;
    }
}
