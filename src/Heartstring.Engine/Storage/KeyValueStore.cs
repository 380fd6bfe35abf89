using System.Text.Json;
using System.Text.Json.Nodes;

namespace Heartstring.Engine;

/// <summary>
/// Strings and integers by key, kept as one JSON object in prefs.json of the data folder.
/// Changes stay in memory until <see cref="Flush"/>; a flush writes a temporary file and
/// renames it over the old one, so a crash leaves either the old or the new file whole.
/// An unreadable file is moved aside (prefs.json.corrupt-*) and the store starts empty.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;

    public KeyValueStore(string? dataFolder, Log log)
    {
        _log = log;
        if (dataFolder == null) return;
        _path = Path.Combine(dataFolder, FileName);
        Load();
    }

    /// <summary>True when there are changes not yet flushed.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Number of completed flushes that wrote a file.</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        IsDirty = true;
    }

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes the store to disk when it has changed.</summary>
    public void Flush()
    {
        if (_path == null || !IsDirty) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values)
            obj[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        var tmp = _path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            // Relaxed escaping keeps the saved document readable ("Data" holds JSON text); the file is never served to a browser.
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                obj.WriteTo(w);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            IsDirty = false;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save {FileName}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path!)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_path!));
            if (node is not JsonObject obj) throw new JsonException("the file is not a JSON object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue jv && jv.TryGetValue(out int i)) _values[k] = i;
                else if (v is JsonValue js && js.TryGetValue(out string? s)) _values[k] = s;
                else throw new JsonException($"key '{k}' holds neither a string nor an integer");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            var aside = Path.Combine(Path.GetDirectoryName(_path!)!, DataFiles.Stamped(FileName + ".corrupt", ""));
            try { File.Move(_path!, aside, overwrite: true); }
            catch (IOException) { }
            _log.Warning($"{FileName} could not be read ({e.Message}); kept it as {Path.GetFileName(aside)} and started with empty settings.");
        }
    }
}
