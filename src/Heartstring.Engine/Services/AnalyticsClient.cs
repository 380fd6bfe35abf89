using System.Text.Json;

namespace Heartstring.Engine;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>
/// Records progression events as JSON lines in analytics.jsonl of the data folder:
/// <c>{"status":"start","path":["Game","Level_1"],"time":"…"}</c>. Lines are appended and
/// flushed one by one, so a crash loses at most the event being written.
/// </summary>
public sealed class AnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    private readonly Runner _runner;
    private readonly List<(ProgressionStatus Status, string[] Path)> _sent = new();

    internal AnalyticsClient(Runner runner) => _runner = runner;

    public bool IsInitialised { get; private set; }

    /// <summary>Events sent in this run, oldest first.</summary>
    public IReadOnlyList<(ProgressionStatus Status, string[] Path)> Sent => _sent;

    public void Initialise() => IsInitialised = true;

    public void Progression(ProgressionStatus status, params string[] path)
    {
        _sent.Add((status, path));
        if (_runner.DataFolder == null) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("status", status.ToString().ToLowerInvariant());
            w.WriteStartArray("path");
            foreach (var p in path) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var f = _runner.Disk.Append(Path.Combine(_runner.DataFolder, FileName));
            f.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runner.Log.Warning($"Analytics event not recorded: {e.Message}");
        }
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
