/*
 * Converts clips to and from JSON. Reading goes from file to text to a parsed document, then walks
 * its elements and feeds a ClipBuilder, which does the sorting and length work. Fields are checked
 * here before they reach the builder, so that a mistake is reported with its file and field path
 * instead of as a plain argument error. The element-level Read and Write work on a clip at any
 * place in a larger document, which lets GraphDocument embed clips inside its states.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Heartstring.Engine;

/// <summary>
/// Clips as content documents (JSON; comments and trailing commas allowed):
/// <code>
/// {
///   "name": "Reload",                  // required
///   "length": 1.0,                     // seconds; default: the last key or event
///   "loop": false,                     // default false
///   "curves": [
///     { "path": "String/Nock",         // relative to the animator's object; "" is the object itself
///       "property": "position",        // "position", "rotation" or "scale"
///       "interpolation": "linear",     // "linear" (default) or "smooth"
///       "keys": [ { "time": 0, "value": [0, 0, 0] },            // position, scale: [x, y, z]
///                 { "time": 0.4, "value": [0, 0, 0.3] } ] },
///     { "path": "", "property": "rotation",
///       "keys": [ { "time": 0, "euler": [0, 90, 0] },            // rotation: Euler degrees,
///                 { "time": 1, "value": [0, 0, 0, 1] } ] }       // or a quaternion [x, y, z, w]
///   ],
///   "events": [ { "time": 0.4, "call": "OnBowReloadArrowsAttachment" } ]
/// }
/// </code>
/// A bad document stops the load with an <see cref="AnimationDocumentException"/> naming the
/// file and the field. <see cref="Write"/> produces a document that reads back to the same clip.
/// </summary>
public static class ClipDocument
{
    public static Clip Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Parse(DocumentReader.ReadFile(path), path);
    }

    /// <summary>Reads a clip document; <paramref name="file"/> names it in messages.</summary>
    public static Clip Parse(string json, string file = "(clip)")
    {
        ArgumentNullException.ThrowIfNull(json);
        var r = new DocumentReader(file);
        // The elements belong to doc and are valid until it is disposed; Read finishes the clip
        // before that, and the clip holds its own strings and numbers.
        using var doc = r.Parse(json);
        return Read(r, doc.RootElement, "");
    }

    /// <summary>
    /// The field prefix in at is "" for a document of its own and, for a clip inside a graph,
    /// something like "states[1].clip", so an error there reads "states[1].clip.curves[0].keys".
    /// </summary>
    internal static Clip Read(DocumentReader r, JsonElement root, string at)
    {
        r.Object(root, at);
        r.OnlyKnown(root, at, "name", "length", "loop", "curves", "events");
        var name = r.String(r.Required(root, at, "name"), DocumentReader.Join(at, "name"));
        var b = new ClipBuilder(name);
        if (r.Has(root, "loop", out var loop)) b.Loop(r.Bool(loop, DocumentReader.Join(at, "loop")));
        if (r.Has(root, "curves", out var curves))
        {
            int i = 0;
            foreach (var c in r.Array(curves, DocumentReader.Join(at, "curves")).EnumerateArray())
                ReadCurve(r, b, c, $"{DocumentReader.Join(at, "curves")}[{i++}]");
        }
        if (r.Has(root, "events", out var events))
        {
            int i = 0;
            foreach (var e in r.Array(events, DocumentReader.Join(at, "events")).EnumerateArray())
            {
                string f = $"{DocumentReader.Join(at, "events")}[{i++}]";
                r.Object(e, f);
                r.OnlyKnown(e, f, "time", "call");
                float time = r.Number(r.Required(e, f, "time"), f + ".time", 0f);
                var call = r.String(r.Required(e, f, "call"), f + ".call");
                // The builder refuses a blank name too, but its exception would not name the
                // field.
                if (string.IsNullOrWhiteSpace(call)) throw r.Error(f + ".call", "names no method");
                b.Event(time, call);
            }
        }
        // Null keeps the length derived by the builder, which differs from an explicit 0: a 0
        // fails if a key or event comes later than that.
        float? length = null;
        if (r.Has(root, "length", out var len)) length = r.Number(len, DocumentReader.Join(at, "length"), 0f);
        if (length is { } l)
        {
            // The number is already known to be finite and not negative, and ReadCurve refuses
            // curves without keys, so what Build can still object to is a length shorter than the
            // last key or event. That is reported against the length field.
            try { b.Length(l); return b.Build(); }
            catch (InvalidOperationException e) { throw r.Error(DocumentReader.Join(at, "length"), e.Message); }
        }
        return b.Build();
    }

    /// <summary>
    /// Adds the keys of one entry to the builder. Two entries with the same path and property merge
    /// into one curve: a later key at an equal time replaces the earlier one, and the last
    /// interpolation given applies to the whole curve.
    /// </summary>
    private static void ReadCurve(DocumentReader r, ClipBuilder b, JsonElement c, string f)
    {
        r.Object(c, f);
        r.OnlyKnown(c, f, "path", "property", "interpolation", "keys");
        var path = r.Has(c, "path", out var p) ? r.String(p, f + ".path") : "";
        var property = r.Enum<ClipProperty>(r.Required(c, f, "property"), f + ".property");
        var keys = r.Array(r.Required(c, f, "keys"), f + ".keys");
        // Caught here because Build would otherwise throw an error that the reader of the length
        // field takes for its own.
        if (keys.GetArrayLength() == 0) throw r.Error(f + ".keys", "a curve needs at least one key");
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            string kf = $"{f}.keys[{i++}]";
            r.Object(k, kf);
            float time = r.Number(r.Required(k, kf, "time"), kf + ".time", 0f);
            if (property == ClipProperty.Rotation)
            {
                r.OnlyKnown(k, kf, "time", "value", "euler");
                bool hasValue = r.Has(k, "value", out var v), hasEuler = r.Has(k, "euler", out var eu);
                // Equal flags mean both fields are present or both are missing; either way the
                // rotation is not settled.
                if (hasValue == hasEuler) throw r.Error(kf, "a rotation key has either \"value\" [x, y, z, w] or \"euler\" [x, y, z]");
                if (hasEuler) b.RotationEuler(path, time, Xyz(r.Numbers(eu, kf + ".euler", 3)));
                else
                {
                    var q = r.Numbers(v, kf + ".value", 4);
                    // Such a value cannot be normalised reliably. The limit is on the squared
                    // length, so it corresponds to a length of 0.0001: [0, 0, 0, 0.00001] has a
                    // squared length of about 1e-10 and is refused, while [0, 0, 0, 2] passes and
                    // is normalised by the builder.
                    if (q.LengthSquared() < 1e-8f) throw r.Error(kf + ".value", "a quaternion of length 0 is no rotation");
                    b.Rotation(path, time, new Quaternion(q.X, q.Y, q.Z, q.W));
                }
            }
            else
            {
                r.OnlyKnown(k, kf, "time", "value");
                var v = Xyz(r.Numbers(r.Required(k, kf, "value"), kf + ".value", 3));
                if (property == ClipProperty.Position) b.Position(path, time, v); else b.Scale(path, time, v);
            }
        }
        // Left out, the curve keeps what it has, which is linear for a new one.
        if (r.Has(c, "interpolation", out var interp))
            b.Interpolation(path, property, r.Enum<ClipInterpolation>(interp, f + ".interpolation"));
    }

    /// <summary>
    /// Drops the W that DocumentReader.Numbers carries along for three-number arrays.
    /// </summary>
    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>The clip as a document (rotations as quaternions, so nothing is lost).</summary>
    public static string Write(Clip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using var stream = new MemoryStream();
        // The writer must be disposed before the stream is read, since disposing flushes its
        // buffered text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            Write(w, clip);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The text is produced before the file is opened, so a null clip throws without touching an
    /// existing file.
    /// </summary>
    public static void Save(Clip clip, string path) => File.WriteAllText(path, Write(clip));

    /// <summary>
    /// Writes one complete object at the writer's current position; inside a parent object the
    /// caller writes the property name first.
    /// </summary>
    internal static void Write(Utf8JsonWriter w, Clip clip)
    {
        w.WriteStartObject();
        w.WriteString("name", clip.Name);
        // Written even when it equals the last key, because a clip may run on past it and that
        // tail would be lost.
        w.WriteNumber("length", clip.Length);
        w.WriteBoolean("loop", clip.Loop);
        w.WriteStartArray("curves");
        foreach (var c in clip.Curves)
        {
            w.WriteStartObject();
            w.WriteString("path", c.Path);
            // Enum names are written in lower case; DocumentReader.Enum matches them without
            // regard to case.
            w.WriteString("property", c.Property.ToString().ToLowerInvariant());
            w.WriteString("interpolation", c.Interpolation.ToString().ToLowerInvariant());
            w.WriteStartArray("keys");
            for (int k = 0; k < c.KeyCount; k++)
            {
                w.WriteStartObject();
                w.WriteNumber("time", c.TimeAt(k));
                w.WriteStartArray("value");
                var v = c.ValueAt(k);
                w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z);
                // The count must match what ReadCurve demands: four numbers for a rotation, three
                // for position and scale.
                if (c.Property == ClipProperty.Rotation) w.WriteNumberValue(v.W);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("events");
        foreach (var e in clip.Events)
        {
            w.WriteStartObject();
            w.WriteNumber("time", e.Time);
            w.WriteString("call", e.Method);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
