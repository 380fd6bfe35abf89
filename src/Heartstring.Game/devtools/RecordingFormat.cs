/*
 * Defines the line-by-line JSON form of an input recording, with one side that writes it and one
 * that reads it back. The write methods hold no state: each puts one JSON object into the caller's
 * writer, and separating the lines is left to the caller. The caller has to write the header
 * first, then events and digests in rising or equal frame order, then the end line, because the
 * reader refuses another order. Reading goes from the path overload to the TextReader overload,
 * which takes one bounded line at a time, parses it, and hands it to the header, digest or event
 * reader. Those lean on small typed field readers at the bottom, which turn a missing or mistyped
 * field into a Malformed naming the file and line.
 */
using System.Numerics;
using System.Text.Json;
using Heartstring.Engine;

/// <summary>
/// The input recording's file: JSON lines, one object a line, written by <see cref="InputRecorder"/>
/// and played back by <see cref="InputReplay"/>. The first line is the header:
/// <code>
/// {"recording":"heartstring input","format":1,"version":"1.0.0","content":"3f…","seed":7,
///  "screen":[450,800],"level":null,"scene":null,"store":{"Data":"{…}","AH_GA_Level":0}}
/// </code>
/// (<c>store</c>: the saved values the run started from). Then, in frame order, each input
/// event with the frame it was dispatched in, and the frame's state digest:
/// <code>
/// {"f":12,"e":"down","at":[220.5,310]}     also "move", "up": the finger, screen pixels, y up
/// {"f":30,"e":"keyDown","key":"Space"}     also "keyUp"; "char" with "char":"a"
/// {"f":1,"e":"screen","size":[450,800]}    the simulated screen's size from this frame on
/// {"f":1,"e":"timeScale","value":1}        the time scale from this frame on (a pause sets 0)
/// {"f":40,"e":"pause","on":true}           the window paused or went on (how it looks)
/// {"f":9,"e":"tilt","rate":[1,0,0]}        the gyroscope's rate from this frame on
/// {"f":12,"d":{"bodies":"…","saved":"…","stages":"2,4","pairs":1,"ties":2}}
/// {"end":5400}                             the last frame of the run
/// </code>
/// A game controller and the keys that aim reach the game as the finger's events, and are
/// recorded as those. The file comes from outside the game, so reading it is bounded: its size,
/// each line's length and the number of events, and every field is checked.
/// </summary>
public static class RecordingFormat
{
    public const string Kind = "heartstring input";
    public const int Format = 1;
    /// <summary>
    /// 256 shifted by 20 bits is 268,435,456 bytes. Only the path overload of Read compares against
    /// it, since a bare TextReader has no length to ask for.
    /// </summary>
    public const long MaxFileBytes = 256L << 20;
    /// <summary>
    /// Counts UTF-16 characters, not bytes: 262,144 of them. The newline is not counted, but a
    /// carriage return before it is.
    /// </summary>
    public const int MaxLineChars = 256 << 10;
    /// <summary>
    /// Limits the Events list only; digests go into their own dictionary and do not count towards
    /// it.
    /// </summary>
    public const int MaxEvents = 5_000_000;

    /// <summary>What a recording starts from.</summary>
    public sealed record Header
    {
        public required string Version { get; init; }
        public required string Content { get; init; }
        public required int Seed { get; init; }
        public required Vector2 Screen { get; init; }
        public int? Level { get; init; }
        public string? Scene { get; init; }
        /// <summary>Saved values by key: strings and ints.</summary>
        public required IReadOnlyDictionary<string, object> Store { get; init; }
    }

    /// <summary>
    /// The kind decides which Event field carries the data: Input uses Input, Pause uses On, and
    /// Screen, TimeScale and Tilt use two, one and three components of Value. A new kind needs a
    /// case in both WriteEvent and ReadEvent; without the first, the line would hold only "f" and
    /// be refused on reading for its missing "e".
    /// </summary>
    public enum EventKind { Input, Screen, TimeScale, Pause, Tilt }

    /// <summary>One recorded event; which fields count follows <see cref="Kind"/>.</summary>
    public readonly record struct Event(long Frame, EventKind Kind, InputEvent Input = default, Vector3 Value = default, bool On = false);

    /// <summary>A frame's digest as recorded.</summary>
    public readonly record struct Digest(ulong Bodies, ulong Saved, string Stages, int Pairs, int Ties);

    /// <summary>A whole recording, read.</summary>
    public sealed class Recording
    {
        public required Header Header { get; init; }
        public List<Event> Events { get; } = new();
        /// <summary>
        /// Keyed by frame, so a second digest line for the same frame replaces the first.
        /// </summary>
        public Dictionary<long, Digest> Digests { get; } = new();
        /// <summary>The last frame: the end line's, else the last frame anything was recorded for.</summary>
        public long LastFrame { get; set; }
    }

    /// <summary>Thrown for a file that is not a recording this game can play, with what is wrong and where.</summary>
    public sealed class Malformed(string message) : Exception(message);

    // ---- writing ----

    public static void WriteHeader(Utf8JsonWriter w, Header h)
    {
        // The writer must be ready for a new root value and must not indent, because the reader
        // parses each line as a complete object.
        w.WriteStartObject();
        // ReadHeader tests this and the format before any other field, so both have to match the
        // constants exactly.
        w.WriteString("recording", Kind);
        w.WriteNumber("format", Format);
        w.WriteString("version", h.Version);
        w.WriteString("content", h.Content);
        w.WriteNumber("seed", h.Seed);
        w.WriteStartArray("screen"); w.WriteNumberValue(h.Screen.X); w.WriteNumberValue(h.Screen.Y); w.WriteEndArray();
        // Absent values are written as an explicit null; the reader treats null and a missing
        // property alike.
        if (h.Level is int level) w.WriteNumber("level", level); else w.WriteNull("level");
        if (h.Scene != null) w.WriteString("scene", h.Scene); else w.WriteNull("scene");
        w.WriteStartObject("store");
        foreach (var (key, value) in h.Store)
        {
            // The JSON type carries the value's type: the int 0 is written as 0 and the string "0"
            // as "0", and each comes back as it was. Anything that is neither is stored as its
            // text and returns as a string.
            if (value is int n) w.WriteNumber(key, n);
            else w.WriteString(key, value.ToString());
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the frame, then a name under "e" that ReadEvent switches on. The names here and there
    /// must stay the same.
    /// </summary>
    public static void WriteEvent(Utf8JsonWriter w, in Event e)
    {
        w.WriteStartObject();
        w.WriteNumber("f", e.Frame);
        switch (e.Kind)
        {
            case EventKind.Input: WriteInput(w, e.Input); break;
            case EventKind.Screen: w.WriteString("e", "screen"); Pair(w, "size", e.Value.X, e.Value.Y); break;
            case EventKind.TimeScale: w.WriteString("e", "timeScale"); w.WriteNumber("value", e.Value.X); break;
            case EventKind.Pause: w.WriteString("e", "pause"); w.WriteBoolean("on", e.On); break;
            case EventKind.Tilt:
                w.WriteString("e", "tilt");
                w.WriteStartArray("rate"); w.WriteNumberValue(e.Value.X); w.WriteNumberValue(e.Value.Y); w.WriteNumberValue(e.Value.Z); w.WriteEndArray();
                break;
        }
        w.WriteEndObject();
    }

    private static void WriteInput(Utf8JsonWriter w, in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: w.WriteString("e", "down"); Pair(w, "at", e.Position.X, e.Position.Y); break;
            case InputEventKind.PointerMove: w.WriteString("e", "move"); Pair(w, "at", e.Position.X, e.Position.Y); break;
            case InputEventKind.PointerUp: w.WriteString("e", "up"); Pair(w, "at", e.Position.X, e.Position.Y); break;
            // Keys are stored by enum name, not number, so reordering Key leaves recordings
            // readable, while renaming a member makes those that use it unreadable.
            case InputEventKind.KeyDown: w.WriteString("e", "keyDown"); w.WriteString("key", e.Key.ToString()); break;
            case InputEventKind.KeyUp: w.WriteString("e", "keyUp"); w.WriteString("key", e.Key.ToString()); break;
            case InputEventKind.Character: w.WriteString("e", "char"); w.WriteString("char", e.Character.ToString()); break;
        }
    }

    private static void Pair(Utf8JsonWriter w, string name, float x, float y)
    {
        w.WriteStartArray(name); w.WriteNumberValue(x); w.WriteNumberValue(y); w.WriteEndArray();
    }

    public static void WriteDigest(Utf8JsonWriter w, long frame, in Digest d)
    {
        w.WriteStartObject();
        // The "d" object that follows is what marks the line as a digest; such a line never
        // reaches ReadEvent.
        w.WriteNumber("f", frame);
        w.WriteStartObject("d");
        // Written as a padded string of 16 digits, for example 255 as 00000000000000ff, because
        // Hex accepts no other length and many JSON tools lose precision on integers above 2^53.
        w.WriteString("bodies", d.Bodies.ToString("x16"));
        w.WriteString("saved", d.Saved.ToString("x16"));
        w.WriteString("stages", d.Stages);
        w.WriteNumber("pairs", d.Pairs);
        w.WriteNumber("ties", d.Ties);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    public static void WriteEnd(Utf8JsonWriter w, long frame)
    {
        w.WriteStartObject();
        // The end line carries no "f"; the reader looks for "end" first.
        w.WriteNumber("end", frame);
        w.WriteEndObject();
    }

    // ---- reading ----

    /// <summary>Reads a recording; throws <see cref="Malformed"/> (file and line in the message) or an <see cref="IOException"/>.</summary>
    public static Recording Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"there is no file {path}", path);
        // Checked from the file's metadata, before anything is opened or read.
        if (info.Length > MaxFileBytes) throw new Malformed($"{path} is {info.Length} bytes; a recording is at most {MaxFileBytes} bytes");
        // Detection is off so that a byte-order mark of another encoding cannot switch the
        // decoding away from UTF-8.
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: false);
        return Read(reader, Path.GetFileName(path));
    }

    /// <summary>
    /// Keeps three pieces of state between lines: recording is null until the header is read,
    /// lastFrame enforces the order, and ended closes the file to further objects. The name serves
    /// only for messages, and the reader stays the caller's to dispose.
    /// </summary>
    public static Recording Read(TextReader reader, string name)
    {
        Recording? recording = null;
        long lastFrame = 0;
        bool ended = false;
        int line = 0;
        var buffer = new char[MaxLineChars + 1];
        // The counter rises only after a line has been read, so line + 1 lets ReadLine name the
        // line it is working on.
        while (ReadLine(reader, buffer, name, line + 1) is { } text)
        {
            line++;
            // Empty lines are skipped but still counted, so reported line numbers match an
            // editor's. They are allowed even after the end line.
            if (text.Length == 0) continue;
            string where = $"{name}:{line}";
            if (ended) throw new Malformed($"{where}: nothing may follow the end line");
            JsonDocument doc;
            // The format itself nests two levels deep, such as the store inside the header;
            // anything beyond eight fails as a JsonException and is reported as Malformed.
            try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
            catch (JsonException e) { throw new Malformed($"{where}: not JSON ({e.Message})"); }
            // The elements read from the document are invalid once it is disposed, so the readers
            // below copy out strings and numbers and keep no JsonElement.
            using (doc)
            {
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object) throw new Malformed($"{where}: each line is one JSON object");
                if (recording == null)
                {
                    recording = new Recording { Header = ReadHeader(o, where) };
                    continue;
                }
                // Tested before "f" and "d", so a line with "end" is the end line whatever else it
                // holds.
                if (o.TryGetProperty("end", out var end))
                {
                    long f = Frame(end, where, "end");
                    // Equality is allowed: after a last line at frame 5400, an end of 5400 passes
                    // and 5399 is refused.
                    if (f < lastFrame) throw new Malformed($"{where}: the end frame {f} comes before frame {lastFrame}");
                    lastFrame = f;
                    ended = true;
                    continue;
                }
                if (!o.TryGetProperty("f", out var fe)) throw new Malformed($"{where}: a line needs its frame \"f\" (or is the \"end\" line)");
                long frame = Frame(fe, where, "f");
                // Several lines may share a frame, as a frame can have many events and a digest:
                // 12, 12, 13 passes, but 13, 12 does not.
                if (frame < lastFrame) throw new Malformed($"{where}: frame {frame} comes after frame {lastFrame}; lines are in frame order");
                lastFrame = frame;
                if (o.TryGetProperty("d", out var d)) recording.Digests[frame] = ReadDigest(d, where);
                else
                {
                    // Checked before adding, so the list never grows past the limit.
                    if (recording.Events.Count >= MaxEvents) throw new Malformed($"{where}: more than {MaxEvents} events");
                    recording.Events.Add(ReadEvent(o, frame, where));
                }
            }
        }
        if (recording == null) throw new Malformed($"{name} is empty; a recording starts with its header line");
        // Without an end line this is the frame of the last line read, or 0 when there is only a
        // header.
        recording.LastFrame = lastFrame;
        return recording;
    }

    // A line at most MaxLineChars long, or null at the end; a longer one is refused before it is kept.
    private static string? ReadLine(TextReader reader, char[] buffer, string name, int line)
    {
        int n = 0;
        while (true)
        {
            int c = reader.Read();
            // A last line without a newline still counts; null is returned only when no character
            // was left.
            if (c < 0) return n == 0 ? null : new string(buffer, 0, n);
            // Trimming the carriage return makes files with Windows line ends read the same.
            if (c == '\n') return new string(buffer, 0, n).TrimEnd('\r');
            // The newline is tested first, so a line of exactly the limit passes and the next
            // character is refused before it is stored.
            if (n == MaxLineChars) throw new Malformed($"{name}:{line}: the line is longer than {MaxLineChars} characters");
            buffer[n++] = (char)c;
        }
    }

    private static Header ReadHeader(JsonElement o, string where)
    {
        if (!o.TryGetProperty("recording", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != Kind)
            throw new Malformed($"{where}: not an input recording of this game (the first line needs \"recording\": \"{Kind}\")");
        int format = Int(o, "format", where);
        // Only an exact match is read, so raising Format shuts out recordings made before.
        if (format != Format) throw new Malformed($"{where}: recording format {format}; this game reads format {Format}");
        var screen = Vector(Required(o, "screen", where), 2, where, "screen");
        if (!(screen.X >= 1 && screen.Y >= 1 && screen.X <= 16384 && screen.Y <= 16384))
            throw new Malformed($"{where}: screen: {screen.X} x {screen.Y} is no screen size (1 to 16384 pixels a side)");
        // Ordinal comparison keeps keys that differ only in case apart and gives the same order
        // under any culture. Without a "store" property the dictionary stays empty.
        var store = new SortedDictionary<string, object>(StringComparer.Ordinal);
        if (o.TryGetProperty("store", out var s))
        {
            if (s.ValueKind != JsonValueKind.Object) throw new Malformed($"{where}: store: an object of saved values");
            foreach (var p in s.EnumerateObject())
            {
                // Numbers must fit an int: 1.5 or 3000000000 ends in the Malformed branch instead
                // of being rounded or cut.
                if (p.Value.ValueKind == JsonValueKind.String) store[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) store[p.Name] = i;
                else throw new Malformed($"{where}: store.{p.Name}: a string or a whole number");
            }
        }
        int? level = null;
        if (o.TryGetProperty("level", out var l) && l.ValueKind != JsonValueKind.Null)
        {
            if (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out int li) || li < 0) throw new Malformed($"{where}: level: a whole number from 0, or null");
            level = li;
        }
        string? scene = null;
        if (o.TryGetProperty("scene", out var sc) && sc.ValueKind != JsonValueKind.Null)
        {
            if (sc.ValueKind != JsonValueKind.String) throw new Malformed($"{where}: scene: a name, or null");
            scene = sc.GetString();
        }
        int seed = Int(o, "seed", where);
        if (seed < 0) throw new Malformed($"{where}: seed: a whole number from 0");
        return new Header
        {
            Version = String(o, "version", where),
            Content = String(o, "content", where),
            Seed = seed,
            Screen = new Vector2(screen.X, screen.Y),
            Level = level,
            Scene = scene,
            Store = store,
        };
    }

    private static Event ReadEvent(JsonElement o, long frame, string where)
    {
        var kind = String(o, "e", where);
        switch (kind)
        {
            case "down" or "move" or "up":
                var at = Vector(Required(o, "at", where), 2, where, "at");
                var k = kind == "down" ? InputEventKind.PointerDown : kind == "move" ? InputEventKind.PointerMove : InputEventKind.PointerUp;
                return new Event(frame, EventKind.Input, new InputEvent { Kind = k, Position = new Vector2(at.X, at.Y) });
            case "keyDown" or "keyUp":
                var name = String(o, "key", where);
                // Enum.TryParse also accepts numeric text, so "32" could name a defined key by its
                // value; the digit test refuses it. An empty name already fails to parse, so
                // name[0] is not reached.
                if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || !Enum.IsDefined(key) || key == Key.None || char.IsDigit(name[0]))
                    throw new Malformed($"{where}: key: '{name}' is not a key of this game");
                return new Event(frame, EventKind.Input, new InputEvent { Kind = kind == "keyDown" ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key = key });
            case "char":
                var c = String(o, "char", where);
                // One UTF-16 unit, so a symbol that takes a surrogate pair is refused.
                if (c.Length != 1 || char.IsControl(c[0])) throw new Malformed($"{where}: char: one printable character");
                return new Event(frame, EventKind.Input, new InputEvent { Kind = InputEventKind.Character, Character = c[0] });
            case "screen":
                var size = Vector(Required(o, "size", where), 2, where, "size");
                // The same bounds as the header's screen; change both together.
                if (!(size.X >= 1 && size.Y >= 1 && size.X <= 16384 && size.Y <= 16384)) throw new Malformed($"{where}: size: 1 to 16384 pixels a side");
                return new Event(frame, EventKind.Screen, Value: size);
            case "timeScale":
                var v = Number(Required(o, "value", where), where, "value");
                // Zero is valid, as a pause sets it.
                if (!(v >= 0) || float.IsInfinity(v)) throw new Malformed($"{where}: value: a time scale of 0 or more");
                return new Event(frame, EventKind.TimeScale, Value: new Vector3(v, 0, 0));
            case "pause":
                var on = Required(o, "on", where);
                // GetBoolean throws its own exception for other kinds, so the kind is tested
                // first.
                if (on.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new Malformed($"{where}: on: true or false");
                return new Event(frame, EventKind.Pause, On: on.GetBoolean());
            case "tilt":
                return new Event(frame, EventKind.Tilt, Value: Vector(Required(o, "rate", where), 3, where, "rate"));
            default:
                // Unknown events are refused, since skipping one would change what is played back.
                throw new Malformed($"{where}: e: '{kind}' is no event of a recording (down, move, up, keyDown, keyUp, char, screen, timeScale, pause, tilt)");
        }
    }

    private static Digest ReadDigest(JsonElement d, string where)
    {
        if (d.ValueKind != JsonValueKind.Object) throw new Malformed($"{where}: d: the frame's digest, an object");
        return new Digest(Hex(d, "bodies", where), Hex(d, "saved", where), String(d, "stages", where), Int(d, "pairs", where), Int(d, "ties", where));
    }

    /// <summary>
    /// A property set to null counts as present here; the caller's type check then refuses it.
    /// </summary>
    private static JsonElement Required(JsonElement o, string name, string where) =>
        o.TryGetProperty(name, out var v) ? v : throw new Malformed($"{where}: \"{name}\" is missing");

    private static string String(JsonElement o, string name, string where)
    {
        var v = Required(o, name, where);
        if (v.ValueKind != JsonValueKind.String) throw new Malformed($"{where}: {name}: a string");
        return v.GetString()!;
    }

    private static int Int(JsonElement o, string name, string where)
    {
        var v = Required(o, name, where);
        // TryGetInt32 throws on a value that is not a number, so the kind has to be tested before
        // it.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new Malformed($"{where}: {name}: a whole number");
        return i;
    }

    private static long Frame(JsonElement v, string where, string name)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long f) || f < 0) throw new Malformed($"{where}: {name}: a frame number from 0");
        return f;
    }

    private static ulong Hex(JsonElement o, string name, string where)
    {
        var s = String(o, name, where);
        // AllowHexSpecifier takes digits of either case but no sign, spaces or 0x prefix; the
        // length test refuses shortened values such as "ff".
        if (s.Length != 16 || !ulong.TryParse(s, System.Globalization.NumberStyles.AllowHexSpecifier, null, out ulong h))
            throw new Malformed($"{where}: {name}: 16 hexadecimal digits");
        return h;
    }

    private static float Number(JsonElement v, string where, string name)
    {
        // A number too large for a float, such as 1e39, can parse as infinity, which the last test
        // catches.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float x) || !float.IsFinite(x)) throw new Malformed($"{where}: {name}: a finite number");
        return x;
    }

    private static Vector3 Vector(JsonElement v, int count, string where, string name)
    {
        // The exact length keeps the loop inside the three slots below, so count must not exceed
        // 3.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw new Malformed($"{where}: {name}: an array of {count} numbers");
        Span<float> xs = stackalloc float[3];
        int i = 0;
        foreach (var e in v.EnumerateArray()) xs[i++] = Number(e, where, name);
        return new Vector3(xs[0], xs[1], xs[2]);
    }
}
