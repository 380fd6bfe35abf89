/*
 * Converts a JSON node into a value of the type a field declares, using reflection. Read picks a
 * reader by testing the type in a fixed order, and ReadList and ReadRecord call Read again for
 * their elements and members, so values can nest. Success is told by the returned bool and the
 * value comes through the out parameter. Lists and records carry on after a bad entry, so one pass
 * can report several problems, but they hand out a value only if every entry was good. The field
 * label grows on the way down, as in "waves[2].speed", to say where a problem lies.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Heartstring.Engine.Content;

// Turning JSON values into field values of the field's own type.
internal sealed partial class DocumentBuilder
{
    /// <summary>
    /// True with a null value means the document wrote null and the type allows it, so callers must
    /// test the result and not the value.
    /// </summary>
    private bool Read(JNode n, Type type, string path, string field, out object? value)
    {
        value = null;
        var inner = Nullable.GetUnderlyingType(type);
        if (inner != null)
        {
            if (n.Kind == JKind.Null) return true;
            type = inner;
        }
        // A null for a plain value type is not accepted here; it falls through to that type's
        // reader, so an int field reports that it expected a number.
        if (n.Kind == JKind.Null && !type.IsValueType) return true;

        if (type == typeof(string)) return Expect(n.Kind == JKind.String, n, path, field, "a string", () => n.Text, out value);
        if (type == typeof(bool)) return Expect(n.Kind == JKind.Bool, n, path, field, "true or false", () => n.Bool, out value);
        if (IsNumber(type)) return ReadNumber(n, type, path, field, out value);
        if (type.IsEnum) return ReadEnum(n, type, path, field, out value);
        if (type == typeof(Vector2)) return ReadFloats(n, 2, 2, path, field, "[x, y]", f => new Vector2(f[0], f[1]), out value);
        if (type == typeof(Vector3)) return ReadFloats(n, 3, 3, path, field, "[x, y, z]", f => new Vector3(f[0], f[1], f[2]), out value);
        // Three numbers are Euler degrees, while four are taken directly as the quaternion's x, y,
        // z and w.
        if (type == typeof(Quaternion))
            return ReadFloats(n, 3, 4, path, field, "Euler degrees [x, y, z]", f => f.Length == 4 ? new Quaternion(f[0], f[1], f[2], f[3]) : Euler(f[0], f[1], f[2]), out value);
        // Colour structs must be caught before IsRecord, which accepts value types in general and
        // would demand an object instead of a hex string or array.
        if (type == typeof(Vector4) || IsColourType(type, out _)) return ReadColour(n, type, path, field, out value);
        if (type == typeof(Template)) return ReadTemplate(n, path, field, out value);
        if (typeof(Delegate).IsAssignableFrom(type)) { Problem(n.Line, path, field, "callbacks are wired in code, not content"); return false; }
        if (IsReferenceType(type)) return ReadReference(n, type, path, field, out value);
        if (type.IsArray) return ReadList(n, type.GetElementType()!, path, field, list => { var a = Array.CreateInstance(type.GetElementType()!, list.Count); for (int i = 0; i < list.Count; i++) a.SetValue(list[i], i); return a; }, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(n, type.GetGenericArguments()[0], path, field, list => { var l = (IList)Activator.CreateInstance(type)!; foreach (var x in list) l.Add(x); return l; }, out value);
        if (IsRecord(type)) return ReadRecord(n, type, path, field, out value);
        Problem(n.Line, path, field, $"a field of type {type.Name} cannot be written in content");
        return false;
    }

    /// <summary>Euler angles in degrees as content writes them: the turn about Z is applied first, then the one about X, then the one about Y (the heading).</summary>
    internal static Quaternion Euler(float x, float y, float z)
    {
        // CreateFromYawPitchRoll wants radians in the order yaw (Y), pitch (X), roll (Z), hence y,
        // x, z below.
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * k, x * k, z * k);
    }

    /// <summary>
    /// The get callback runs only when ok is true, so it never reads the text or bool of a node of
    /// the wrong kind.
    /// </summary>
    private bool Expect(bool ok, JNode n, string path, string field, string expected, Func<object?> get, out object? value)
    {
        value = ok ? get() : null;
        if (!ok) Problem(n.Line, path, field, $"expected {expected}, found {n.Describe()}");
        return ok;
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>
    /// Whole numbers and decimals are parsed from the source text, not from the double, which is
    /// exact for integers only up to 2^53; 9007199254740993 would lose its last digit in a long
    /// field.
    /// </summary>
    private bool ReadNumber(JNode n, Type type, string path, string field, out object? value)
    {
        value = null;
        if (n.Kind != JKind.Number) { Problem(n.Line, path, field, $"expected a number, found {n.Describe()}"); return false; }
        double d = n.Number;
        if (type == typeof(float)) { value = (float)d; return true; }
        if (type == typeof(double)) { value = d; return true; }
        if (type == typeof(decimal)) { value = decimal.Parse(n.Text!, NumberStyles.Float, CultureInfo.InvariantCulture); return true; }
        // This accepts 2.0 and 1e3 but refuses 2.5, which Convert.ChangeType would otherwise round
        // to 2 without a word.
        if (d != Math.Floor(d)) { Problem(n.Line, path, field, $"expected a whole number, found {n.Describe()}"); return false; }
        // Either step can overflow: the parse when the number is beyond decimal's range, the
        // conversion for cases such as 300 into a byte or -1 into a uint.
        try { value = Convert.ChangeType(decimal.Parse(n.Text!, NumberStyles.Float, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture); return true; }
        catch (OverflowException) { Problem(n.Line, path, field, $"{n.Describe()} does not fit in {type.Name}"); return false; }
    }

    /// <summary>
    /// Names must match exactly, case included. They are checked before Enum.Parse because that
    /// would also accept numeric text such as "3". Only a [Flags] enum may combine names with
    /// commas, and text with no names in it is refused.
    /// </summary>
    private bool ReadEnum(JNode n, Type type, string path, string field, out object? value)
    {
        value = null;
        var names = Enum.GetNames(type);
        if (n.Kind == JKind.String)
        {
            bool flags = type.IsDefined(typeof(FlagsAttribute));
            var parts = flags ? n.Text!.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : new[] { n.Text! };
            bool all = parts.Length > 0;
            foreach (var part in parts) all &= Array.IndexOf(names, part) >= 0;
            if (all) { value = Enum.Parse(type, n.Text!); return true; }
        }
        Problem(n.Line, path, field, $"expected one of {type.Name} {string.Join(", ", names)}, found {n.Describe()}");
        return false;
    }

    /// <summary>
    /// Both min and max are inclusive, and make receives an array of whatever length was written,
    /// so it must handle each length in that range.
    /// </summary>
    private bool ReadFloats(JNode n, int min, int max, string path, string field, string expected, Func<float[], object> make, out object? value)
    {
        value = null;
        if (n.Kind == JKind.Array && n.Items!.Count >= min && n.Items.Count <= max && n.Items.All(i => i.Kind == JKind.Number))
        {
            value = make(n.Items.Select(i => (float)i.Number).ToArray());
            return true;
        }
        Problem(n.Line, path, field, $"expected {expected}, found {n.Describe()}");
        return false;
    }

    /// <summary>A colour type: Vector4 or any struct with a (r, g, b, a) float constructor.</summary>
    private static bool IsColourType(Type t, out ConstructorInfo? ctor)
    {
        ctor = null;
        // Vector4 gives false here because Read and ReadColour test for it themselves.
        if (!t.IsValueType || t == typeof(Quaternion) || t == typeof(Vector4)) return false;
        // A constructor matches by the first letters of its parameter names, ignoring case: four
        // floats named red, green, blue, alpha fit, while x, y, z, w do not.
        foreach (var c in t.GetConstructors())
        {
            var ps = c.GetParameters();
            if (ps.Length == 4 && ps.All(p => p.ParameterType == typeof(float))
                && string.Concat(ps.Select(p => char.ToLowerInvariant(p.Name![0]))) == "rgba") { ctor = c; return true; }
        }
        return false;
    }

    private bool ReadColour(JNode n, Type type, string path, string field, out object? value)
    {
        value = null;
        float[]? f = null;
        if (n.Kind == JKind.String) f = ParseHex(n.Text!);
        else if (n.Kind == JKind.Array && n.Items!.Count is 3 or 4 && n.Items.All(i => i.Kind == JKind.Number))
        {
            // Alpha starts at 1, so an array of three numbers gives an opaque colour.
            f = new float[] { 0, 0, 0, 1 };
            for (int i = 0; i < n.Items.Count; i++) f[i] = (float)n.Items[i].Number;
        }
        if (f == null) { Problem(n.Line, path, field, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] (0..1), found {n.Describe()}"); return false; }
        // Read sends only Vector4 or a type that passed IsColourType, so the second lookup finds
        // its constructor again.
        if (type == typeof(Vector4)) value = new Vector4(f[0], f[1], f[2], f[3]);
        else { IsColourType(type, out var ctor); value = ctor!.Invoke(new object[] { f[0], f[1], f[2], f[3] }); }
        return true;
    }

    /// <summary>
    /// Returns null for text that is not a colour and leaves the report to ReadColour. "#FF8000"
    /// has three pairs, giving 1, 0.502, 0 and the default alpha of 1; a fourth pair replaces that
    /// alpha.
    /// </summary>
    private static float[]? ParseHex(string s)
    {
        if (s.Length is not (7 or 9) || s[0] != '#') return null;
        var f = new float[] { 0, 0, 0, 1 };
        for (int i = 0; i < (s.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(s.AsSpan(1 + i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b)) return null;
            f[i] = b / 255f;
        }
        return f;
    }

    /// <summary>
    /// A null from the library fails the read with no Problem raised here; the line, path and field
    /// are passed along with the request.
    /// </summary>
    private bool ReadTemplate(JNode n, string path, string field, out object? value)
    {
        value = null;
        if (n.Kind != JKind.String) { Problem(n.Line, path, field, $"expected a template name, found {n.Describe()}"); return false; }
        value = _library.TemplateFor(n.Text!, this, n.Line, path, field);
        return value != null;
    }

    /// <summary>
    /// The make callback builds the final array or List from the items read, and an empty JSON
    /// array gives an empty collection.
    /// </summary>
    private bool ReadList(JNode n, Type element, string path, string field, Func<List<object?>, object> make, out object? value)
    {
        value = null;
        // For a collection of templates, the marker string may stand in place of an array, and the
        // library then supplies the level templates.
        if (element == typeof(Template) && n.Kind == JKind.String && n.Text == ContentLibrary.LevelsMarker)
        {
            var levels = _library.LevelTemplatesFor(this, n.Line, path, field);
            if (levels == null) return false;
            value = make(levels.Cast<object?>().ToList());
            return true;
        }
        if (n.Kind != JKind.Array) { Problem(n.Line, path, field, $"expected an array, found {n.Describe()}"); return false; }
        var items = new List<object?>(n.Items!.Count);
        bool ok = true;
        for (int i = 0; i < n.Items.Count; i++)
        {
            // The non-short-circuit &= keeps reading after a bad item so that later ones are
            // checked too. A failed item adds a null, which does no harm because make is then
            // skipped.
            ok &= Read(n.Items[i], element, path, $"{field}[{i}]", out var item);
            items.Add(item);
        }
        if (ok) value = make(items);
        return ok;
    }

    /// <summary>
    /// A class needs a parameterless constructor, public or not; a struct can be created without
    /// one. Enumerable types are kept out so that a dictionary, say, is not filled member by
    /// member. The test is broad enough to accept int or Vector3, so Read must ask it last.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !typeof(EngineObject).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        && !typeof(IEnumerable).IsAssignableFrom(t);

    private bool ReadRecord(JNode n, Type type, string path, string field, out object? value)
    {
        value = null;
        if (n.Kind != JKind.Object) { Problem(n.Line, path, field, $"expected an object of {type.Name} fields, found {n.Describe()}"); return false; }
        // Always a fresh record: the current one may be shared with the template it was copied from.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        // Members the document leaves out keep the values the new record started with. The record
        // is held as object, so a struct is boxed once and each Set receives that same box.
        bool ok = true;
        foreach (var (name, v) in n.Members!)
        {
            var label = field + "." + name;
            if (!Member.TryFind(type, name, out var m, out var problem)) { Problem(v.Line, path, label, problem!); ok = false; continue; }
            if (!Read(v, m.Type, path, label, out var x)) { ok = false; continue; }
            m.Set(record, x);
        }
        // A record with any bad member is dropped whole, so a half-filled one never reaches the
        // field.
        if (ok) value = record;
        return ok;
    }
}
