/*
 * Wraps JSON elements in checks that either return a typed value or throw an
 * AnimationDocumentException carrying the file name and a field path. It holds nothing but the
 * file name, so copies are cheap and callers pass it by value along with the path of the element
 * they are reading. A caller first confirms that an element is an object and has known fields,
 * then fetches fields by name and converts them.
 */
using System.Numerics;
using System.Text.Json;

namespace Heartstring.Engine;

/// <summary>Reads fields of a JSON document and reports the first bad one with its file and path.</summary>
internal readonly struct DocumentReader
{
    internal static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly string _file;

    internal DocumentReader(string file) => _file = file;

    /// <summary>The text of a document file; a file that cannot be read stops the load naming it.</summary>
    internal static string ReadFile(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Other exceptions, such as the one for an empty path, pass through unchanged.
            throw new AnimationDocumentException(path, "", $"cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it after reading its elements.
    /// </summary>
    internal JsonDocument Parse(string text)
    {
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from 0, so 1 is added to match what an editor
            // shows for lines.
            throw new AnimationDocumentException(_file, "", $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}", e);
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in a throw expression and
    /// ends the branch for the compiler.
    /// </summary>
    internal AnimationDocumentException Error(string field, string problem) => new(_file, field, problem);

    internal void Object(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(field, $"expected an object, found {Kind(e)}");
    }

    /// <summary>
    /// Names match with exact case, so "Loop" is refused where "loop" is known. The element must
    /// already be an object, as enumerating another kind throws.
    /// </summary>
    internal void OnlyKnown(JsonElement obj, string field, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
            if (System.Array.IndexOf(known, p.Name) < 0)
                throw Error(Join(field, p.Name), $"unknown field; expected one of: {string.Join(", ", known)}");
    }

    /// <summary>
    /// A field set to null counts as absent, so it takes the default, or is reported missing when
    /// required.
    /// </summary>
    internal bool Has(JsonElement obj, string name, out JsonElement value) => obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    internal JsonElement Required(JsonElement obj, string field, string name)
    {
        if (!Has(obj, name, out var v)) throw Error(Join(field, name), "missing");
        return v;
    }

    internal string String(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.String) throw Error(field, $"expected a string, found {Kind(e)}");
        return e.GetString()!;
    }

    /// <summary>
    /// The lower bound is inclusive, and the default bound lets negative numbers through.
    /// </summary>
    internal float Number(JsonElement e, string field, float min = float.NegativeInfinity)
    {
        // The finite check is needed because a number too large for a float, such as 1e39, can be
        // read as infinity. The kind is tested first since TryGetSingle throws on an element that
        // is not a number.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
            throw Error(field, $"expected a number, found {Kind(e)}");
        if (f < min) throw Error(field, $"expected {min} or more, found {f}");
        return f;
    }

    internal bool Bool(JsonElement e, string field)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(field, $"expected true or false, found {Kind(e)}");
        return e.GetBoolean();
    }

    internal JsonElement Array(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(field, $"expected an array, found {Kind(e)}");
        return e;
    }

    /// <summary>
    /// Reads exactly count numbers, where count is at most 4, the size of the buffer. A bad element
    /// is named by its index, as in "curves[0].keys[1].value[2]".
    /// </summary>
    internal Vector4 Numbers(JsonElement e, string field, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw Error(field, $"expected an array of {count} numbers, found {Kind(e)}");
        Span<float> v = stackalloc float[4];
        int i = 0;
        foreach (var n in e.EnumerateArray()) { v[i] = Number(n, $"{field}[{i}]"); i++; }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Compares the text with the declared names alone, so a numeric string like "1" is refused
    /// although Enum.Parse would accept it.
    /// </summary>
    internal T Enum<T>(JsonElement e, string field) where T : struct, System.Enum
    {
        var s = String(e, field);
        foreach (var name in System.Enum.GetNames<T>())
            if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return System.Enum.Parse<T>(name);
        var names = System.Enum.GetNames<T>();
        for (int i = 0; i < names.Length; i++) names[i] = names[i].ToLowerInvariant();
        throw Error(field, $"\"{s}\" is not one of: {string.Join(", ", names)}");
    }

    /// <summary>
    /// The root has an empty path, so "name" stays "name" there, while "states[0]" and "clip" give
    /// "states[0].clip".
    /// </summary>
    internal static string Join(string field, string name) => field.Length == 0 ? name : $"{field}.{name}";

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => $"the string \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "nothing",
    };
}
