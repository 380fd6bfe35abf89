using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Heartstring.Engine;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>
/// Records progression events as JSON lines in analytics.jsonl of the data folder:
/// <c>{"status":"start","path":["Game","Level_1"],"time":"…"}</c>. Lines are appended and
/// flushed one by one, so a crash loses at most the event being written. The file stays open
/// for the run and each line is built in a reused buffer, so an event from play allocates nothing.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const string FileName = "analytics.jsonl";
    /// <summary>How many of the latest events <see cref="Sent"/> keeps.</summary>
    public const int MaxKept = 1024;

    private static readonly string[] StatusNames = { "start", "complete", "fail" };

    private readonly Runner _runner;
    private readonly List<(ProgressionStatus Status, string[] Path)> _sent = new(MaxKept);
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private Utf8JsonWriter? _json;
    private string? _path;
    private Stream? _file;

    internal AnalyticsClient(Runner runner) => _runner = runner;

    public bool IsInitialised { get; private set; }

    /// <summary>The latest events sent in this run (at most <see cref="MaxKept"/>), oldest first.</summary>
    public IReadOnlyList<(ProgressionStatus Status, string[] Path)> Sent => _sent;

    public void Initialise() => IsInitialised = true;

    /// <summary>Records an event; <paramref name="path"/> is kept as given (a caller may hand the same array again).</summary>
    public void Progression(ProgressionStatus status, params string[] path)
    {
        if (_sent.Count == MaxKept) _sent.RemoveAt(0);
        _sent.Add((status, path));
        if (_runner.DataFolder == null) return;
        WriteLine(status, path);
        try
        {
            var file = _file ??= _runner.Disk.Append(_path ??= Path.Combine(_runner.DataFolder, FileName));
            file.Write(_line.WrittenSpan);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            _runner.Log.Warning($"Analytics event not recorded: {e.Message}");
        }
    }

    private void WriteLine(ProgressionStatus status, string[] path)
    {
        _line.ResetWrittenCount();
        var w = _json ??= new Utf8JsonWriter(_line);
        w.Reset(_line);
        w.WriteStartObject();
        w.WriteString("status", StatusNames[(int)status]);
        w.WriteStartArray("path");
        foreach (var p in path) w.WriteStringValue(p);
        w.WriteEndArray();
        Span<byte> time = stackalloc byte[40];
        DateTime.UtcNow.TryFormat(time, out int length, "O", CultureInfo.InvariantCulture);
        w.WriteString("time", time[..length]);
        w.WriteEndObject();
        w.Flush();
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
    }

    // A file that failed is opened afresh by the next event.
    private void CloseFile()
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        CloseFile();
        _json?.Dispose();
        _json = null;
    }
}

/// <summary>The social-network client: initialisation state and the app-activation signal, recorded in the log.</summary>
public sealed class SocialClient(Log log)
{
    public bool IsInitialized { get; private set; }
    public int ActivationCount { get; private set; }

    /// <summary>Initialises and then calls <paramref name="onInitialised"/> (at once: there is no network to wait for).</summary>
    public void Init(Action? onInitialised)
    {
        IsInitialized = true;
        log.Info("Social network initialised");
        onInitialised?.Invoke();
    }

    public void ActivateApp()
    {
        ActivationCount++;
        log.Info("Social network: app activated");
    }
}
