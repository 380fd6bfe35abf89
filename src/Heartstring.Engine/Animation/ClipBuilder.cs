/*
 * Collects keys and events through chained calls and turns them into an immutable clip. The typed
 * key methods pack their value into a four-component vector and pass it to Key, which validates it
 * and files it in the draft curve that Draft finds or creates for that path and property. Nothing
 * is sorted or measured until Build, which works out the length, orders keys and events by time
 * and copies them into arrays. The builder keeps its drafts afterwards, so a later Build yields a
 * separate clip.
 */
using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// Builds a <see cref="Clip"/> in code:
/// <code>
/// var reload = new ClipBuilder("Reload")
///     .Position("String/Nock", 0f, Vector3.Zero).Position("String/Nock", 0.4f, new(0, 0, 0.3f))
///     .Event(0.4f, "OnBowReloadArrowsAttachment").Event(0.9f, "OnBowReloadEnd")
///     .Build();
/// </code>
/// The length is the last key or event time unless set. Keys of a curve may come in any order.
/// </summary>
public sealed class ClipBuilder
{
    private readonly string _name;
    /// <summary>
    /// Null lets Build derive the length from the last key or event.
    /// </summary>
    private float? _length;
    private bool _loop;
    private readonly List<CurveDraft> _curves = new();
    private readonly List<ClipEvent> _events = new();

    /// <summary>
    /// The growing form of one curve. Draft is the one place that creates it, which keeps path and
    /// property unique; its keys have distinct times and stay in the order they were added.
    /// </summary>
    private sealed class CurveDraft
    {
        public required string Path;
        public required ClipProperty Property;
        public ClipInterpolation Interpolation;
        public readonly List<(float Time, Vector4 Value)> Keys = new();
    }

    public ClipBuilder(string name)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public ClipBuilder Length(float seconds)
    {
        // The negated comparison also catches NaN, which fails seconds >= 0.
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clip lasts a finite 0 seconds or more.");
        _length = seconds;
        return this;
    }

    public ClipBuilder Loop(bool loop = true) { _loop = loop; return this; }

    public ClipBuilder Position(string path, float time, Vector3 value) => Key(path, ClipProperty.Position, time, new Vector4(value, 0));
    public ClipBuilder Scale(string path, float time, Vector3 value) => Key(path, ClipProperty.Scale, time, new Vector4(value, 0));

    public ClipBuilder Rotation(string path, float time, Quaternion value)
    {
        // A zero quaternion normalises to NaN components, which the finite check in Key then
        // rejects.
        var q = Quaternion.Normalize(value);
        return Key(path, ClipProperty.Rotation, time, new Vector4(q.X, q.Y, q.Z, q.W));
    }

    /// <summary>A rotation key given as Euler angles in degrees (see <see cref="Euler"/>).</summary>
    public ClipBuilder RotationEuler(string path, float time, Vector3 degrees) => Rotation(path, time, Euler.ToQuaternion(degrees));

    /// <summary>Chooses how one curve runs between its keys (linear until set).</summary>
    public ClipBuilder Interpolation(string path, ClipProperty property, ClipInterpolation interpolation)
    {
        // Draft creates the curve when it does not exist yet, so the choice may come before the
        // keys; Build throws if no key follows.
        Draft(path, property).Interpolation = interpolation;
        return this;
    }

    /// <summary>Makes every curve added so far smooth.</summary>
    public ClipBuilder Smooth()
    {
        // Curves started after this call are linear until set.
        foreach (var c in _curves) c.Interpolation = ClipInterpolation.Smooth;
        return this;
    }

    public ClipBuilder Event(float time, string method)
    {
        CheckTime(time);
        if (string.IsNullOrWhiteSpace(method)) throw new ArgumentException("An event names the method it calls.", nameof(method));
        _events.Add(new ClipEvent(time, method));
        return this;
    }

    public Clip Build()
    {
        float length = 0f;
        foreach (var c in _curves) foreach (var k in c.Keys) length = MathF.Max(length, k.Time);
        foreach (var e in _events) length = MathF.Max(length, e.Time);
        // A set length can extend the clip but not cut it short. With a key at 0.4 and an event at
        // 0.9 the derived length is 0.9; a set length of 1 gives 1, and 0.5 throws.
        if (_length is { } set)
        {
            if (set < length) throw new InvalidOperationException($"Clip '{_name}' is set to {set} s but has a key or event at {length} s.");
            length = set;
        }
        var curves = new ClipCurve[_curves.Count];
        for (int i = 0; i < curves.Length; i++)
        {
            var d = _curves[i];
            if (d.Keys.Count == 0) throw new InvalidOperationException($"Clip '{_name}': the {d.Property} curve of '{d.Path}' has no keys.");
            var keys = d.Keys.ToArray();
            // Times within a draft are distinct, so the sort has no ties to settle.
            Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
            var times = new float[keys.Length];
            var values = new Vector4[keys.Length];
            // A quaternion and its negative are the same rotation, so a sign may be flipped
            // freely. The comparison uses the previous key as already flipped, which carries the
            // choice along the curve: W values 1, -1, 1 (the rest 0) become 1, 1, 1.
            for (int k = 0; k < keys.Length; k++)
            {
                times[k] = keys[k].Time;
                values[k] = keys[k].Value;
                // Neighbouring rotation keys on the same hemisphere, so arcs take the short way.
                if (d.Property == ClipProperty.Rotation && k > 0 && Vector4.Dot(values[k - 1], values[k]) < 0) values[k] = -values[k];
            }
            curves[i] = new ClipCurve(d.Path, d.Property, d.Interpolation, times, values);
        }
        var events = _events.ToArray();
        Array.Sort(events, static (a, b) => a.Time.CompareTo(b.Time));
        return new Clip(_name, length, _loop, curves, events);
    }

    private ClipBuilder Key(string path, ClipProperty property, float time, Vector4 value)
    {
        CheckTime(time);
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            throw new ArgumentException($"Key at {time} s of '{path}' {property} has a value that is not a finite number: {value}.", nameof(value));
        var d = Draft(path, property);
        // A second key at exactly the same time replaces the first, which keeps the times of a
        // curve distinct.
        for (int i = 0; i < d.Keys.Count; i++)
            if (d.Keys[i].Time == time) { d.Keys[i] = (time, value); return this; }
        d.Keys.Add((time, value));
        return this;
    }

    private CurveDraft Draft(string path, ClipProperty property)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Slashes at the ends are dropped, so "/Body/" and "Body" name the same curve.
        path = path.Trim('/');
        foreach (var c in _curves)
            if (c.Path == path && c.Property == property) return c;
        var d = new CurveDraft { Path = path, Property = property };
        _curves.Add(d);
        return d;
    }

    private static void CheckTime(float time)
    {
        if (!(time >= 0) || float.IsInfinity(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "A time in a clip is a finite number of seconds, 0 or more.");
    }
}
