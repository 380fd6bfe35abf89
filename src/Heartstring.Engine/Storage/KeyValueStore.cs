using System.Buffers;
using System.Text.Json;

namespace Heartstring.Engine;

/// <summary>
/// Strings and integers by key, kept as one JSON object in prefs.json of the data folder.
/// Changes stay in memory until <see cref="Flush"/>; a flush writes a temporary file, forces it
/// to the disk and renames it over the old one, so a crash leaves either the old or the new
/// file whole. A file that is not a readable store (bad JSON, a repeated key, a value that is
/// neither a string nor an integer) is moved aside (prefs.json.corrupt-*) and the store starts
/// empty; while it cannot be moved aside, nothing is written over it.
/// A failed write is reported in <see cref="SaveProblem"/> and tried again at the next flush.
/// A string set as UTF-8 text (<see cref="SetUtf8"/>) is copied into a buffer the key keeps, and
/// the whole file is built in a reused buffer, so a game that saves while it plays does not
/// allocate for it.
/// </summary>
public sealed partial class KeyValueStore
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// The largest prefs.json read or written, far above any real save (a few hundred bytes): a
    /// larger one is kept aside unread like a damaged one, and a store that would be larger is
    /// not written.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly string? _folder;
    private readonly Log _log;
    private readonly DataDisk _disk;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private Utf8JsonWriter? _writer;
    private string? _tmpPath;
    private bool _unreadableInPlace;
    private bool _folderInPlace;

    public KeyValueStore(string? dataFolder, Log log, DataDisk? disk = null)
    {
        _log = log;
        _disk = disk ?? DataDisk.Real;
        if (dataFolder == null) return;
        _folder = dataFolder;
        _path = Path.Combine(dataFolder, FileName);
        Load();
    }

    /// <summary>True when there are changes not yet flushed.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Number of completed flushes that wrote a file.</summary>
    public int WriteCount { get => Volatile.Read(ref _writeCount); private set => Volatile.Write(ref _writeCount, value); }
    private int _writeCount;

    /// <summary>
    /// Why the store cannot be written, in words a player can read ("the disk is full"); set by
    /// a failed flush (or a start that found the file unusable), cleared by the next good one.
    /// </summary>
    public string? SaveProblem { get => Volatile.Read(ref _saveProblem); private set => Volatile.Write(ref _saveProblem, value); }
    private string? _saveProblem;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every key with its value, a string or an int, sorted by key (a replay file starts its run from them).</summary>
    public SortedDictionary<string, object> Snapshot()
    {
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, v) in _values)
            all[key] = v is Number n ? n.Value : v is Utf8Text t ? t.ToString() : v;
        return all;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v is string s) return s;
        return v is Utf8Text t ? t.ToString() : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is Number n ? n.Value : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>Sets a string given as UTF-8 text; a key set this way before reuses its buffer.</summary>
    public void SetUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        if (_values.TryGetValue(key, out var v) && v is Utf8Text t) t.Set(utf8);
        else
        {
            t = new Utf8Text();
            t.Set(utf8);
            _values[key] = t;
        }
        IsDirty = true;
    }

    public void SetInt(string key, int value)
    {
        // A number is kept in a holder of its own, so changing it allocates nothing.
        if (_values.TryGetValue(key, out var v) && v is Number n) n.Value = value;
        else _values[key] = new Number { Value = value };
        IsDirty = true;
    }

    /// <summary>Writes the store to disk when it has changed. Never throws for a disk that will not take it.</summary>
    public void Flush()
    {
        // A write handed to the writer thread lands (or fails) first, so this one is the last.
        WaitForWrites();
        if (_path == null || !IsDirty || _folderInPlace) return;
        if (_unreadableInPlace)
        {
            var aside = KeepAside();
            if (aside == null)
            {
                _log.Error($"Could not save {FileName}: the unreadable one cannot be moved out of the way ({SaveProblem}).");
                return;
            }
            _log.Info($"Kept the unreadable {FileName} as {aside}.");
        }
        if (!Serialise()) return;
        var message = WriteFile(_buffer.WrittenSpan);
        if (message == null)
        {
            IsDirty = false;
            WriteCount++;
        }
        else _log.Error($"Could not save {FileName}: {message}");
    }

    // Writes the whole file by rename after a durable write; null when it landed, else the
    // error's message (with SaveProblem set). Also run by the writer thread, one write at a time.
    private string? WriteFile(ReadOnlySpan<byte> bytes)
    {
        var tmp = _tmpPath ??= _path + ".tmp";
        try
        {
            _disk.WriteDurably(tmp, bytes);
            _disk.Move(tmp, _path!);
            SaveProblem = null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file only takes space a full disk does not have.
            try { if (File.Exists(tmp)) _disk.Delete(tmp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            SaveProblem = Directory.Exists(_path) ? $"{FileName} in {_folder} is a folder, not a file" : DataDisk.Reason(e, _folder!);
            return e.Message;
        }
    }

    // Builds the file in the buffer; false (with the reason in SaveProblem, logged once) when it
    // would be larger than a save may be, which the next start would refuse to read.
    private bool Serialise()
    {
        long size = 0;
        foreach (var (k, v) in _values) size += k.Length + (v is Utf8Text t ? t.Span.Length : v is string text ? text.Length : 11);
        if (size > MaxFileBytes) return Oversized(size);
        _buffer.ResetWrittenCount();
        // Relaxed escaping keeps the saved document readable ("Data" holds JSON text); the file is never served to a browser.
        var w = _writer ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.Reset(_buffer);
        w.WriteStartObject();
        foreach (var (k, v) in _values)
        {
            if (v is Number n) w.WriteNumber(k, n.Value);
            else if (v is Utf8Text t) w.WriteString(k, t.Span);
            else w.WriteString(k, (string)v);
        }
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenCount <= MaxFileBytes || Oversized(_buffer.WrittenCount);
    }

    private bool Oversized(long size)
    {
        IsDirty = false;
        var problem = $"the settings would take {size} bytes, more than a save can be ({MaxFileBytes} bytes)";
        if (SaveProblem != problem) _log.Error($"Could not save {FileName}: {problem}.");
        SaveProblem = problem;
        return false;
    }

    private void Load()
    {
        var path = _path!;
        // Symbolic links are followed; nothing but a regular file of a save's size is opened,
        // since a FIFO blocks the start and a device never ends.
        var facts = FileFacts.Of(path);
        if (facts.Kind == FileKind.Missing) return;
        if (facts.Kind == FileKind.Directory)
        {
            // Left as it is: whatever the folder holds is not ours to move or write over.
            _folderInPlace = true;
            SaveProblem = $"{FileName} in {_folder} is a folder, not a file";
            _log.Warning($"{FileName} is a folder, not a file; started with empty settings and left the folder as it is; progress cannot be saved until it is moved away.");
            return;
        }
        string? problem = facts.Kind is FileKind.Other or FileKind.CharacterDevice ? "it is not a regular file (a FIFO, a device or a socket)"
            : facts.Size > MaxFileBytes ? TooLarge(facts.Size)
            : ReadBounded(path, out var text) ?? Read(text);
        if (problem == null) return;
        _values.Clear();
        _unreadableInPlace = true;
        var aside = KeepAside();
        if (aside != null)
            _log.Warning($"{FileName} could not be read ({problem}); kept it as {aside} and started with empty settings.");
        else
            _log.Warning($"{FileName} could not be read ({problem}) nor moved aside; started with empty settings, and progress cannot be saved: {SaveProblem}.");
    }

    private static string TooLarge(long bytes) => $"it is {bytes} bytes, more than a save can be ({MaxFileBytes} bytes)";

    // Reads at most one byte past the limit, so a file that grows, or lies about its size, stops there.
    private static string? ReadBounded(string path, out string text)
    {
        text = "";
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var bytes = new byte[(int)Math.Min(MaxFileBytes + 1, Math.Max(file.Length + 1, 4096))];
            int n = 0, got;
            while (n < bytes.Length && (got = file.Read(bytes, n, bytes.Length - n)) > 0) n += got;
            if (n > MaxFileBytes) return TooLarge(n);
            using var reader = new StreamReader(new MemoryStream(bytes, 0, n), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read: {e.Message}";
        }
    }

    // Null when the text is a readable store (its values are then in _values), else what is wrong with it.
    private string? Read(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the file is not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                object value;
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) value = new Number { Value = i };
                else if (p.Value.ValueKind == JsonValueKind.String) value = p.Value.GetString()!;
                else return $"key '{p.Name}' holds neither a string nor an integer";
                if (!_values.TryAdd(p.Name, value)) return $"key '{p.Name}' appears twice";
            }
            return null;
        }
        catch (JsonException e) { return e.Message; }
        catch (InvalidOperationException e) { return e.Message; }
    }

    // Moves the unreadable file out of the way; returns its new name, or null (with the reason in SaveProblem).
    private string? KeepAside()
    {
        var name = DataFiles.Stamped(FileName + ".corrupt", "");
        try
        {
            _disk.Move(_path!, Path.Combine(_folder!, name));
            _unreadableInPlace = false;
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveProblem = DataDisk.Reason(e, _folder!);
            return null;
        }
    }
}

internal sealed class Number
{
    public int Value;
}

/// <summary>A store value held as UTF-8 text in a buffer that grows and is reused.</summary>
internal sealed class Utf8Text
{
    private byte[] _bytes = Array.Empty<byte>();
    private int _length;

    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, _length);

    public void Set(ReadOnlySpan<byte> utf8)
    {
        if (_bytes.Length < utf8.Length) _bytes = new byte[Math.Max(utf8.Length, _bytes.Length * 2)];
        utf8.CopyTo(_bytes);
        _length = utf8.Length;
    }

    public override string ToString() => System.Text.Encoding.UTF8.GetString(Span);
}
