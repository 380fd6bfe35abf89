using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Heartstring.Engine;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>
/// Records progression events as JSON lines in analytics.jsonl of the data folder:
/// <c>{"status":"start","path":["Game","Level_1"],"time":"…"}</c>. Each line goes to the file as
/// it is sent, so a crash loses at most the event being written. The file stays open from the
/// first event until the runner goes, and a line is built in reused buffers, so an event costs
/// nothing on the heap once the first has been sent.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const string FileName = "analytics.jsonl";
    /// <summary>Events <see cref="Sent"/> keeps; older ones drop out.</summary>
    public const int SentKept = 64;

    private static readonly JsonEncodedText StatusName = JsonEncodedText.Encode("status");
    private static readonly JsonEncodedText PathName = JsonEncodedText.Encode("path");
    private static readonly JsonEncodedText TimeName = JsonEncodedText.Encode("time");
    private static readonly JsonEncodedText[] StatusTexts =
    [
        JsonEncodedText.Encode("start"), JsonEncodedText.Encode("complete"), JsonEncodedText.Encode("fail"),
    ];

    private readonly Runner _runner;
    private readonly SentEvents _sent = new();
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private Utf8JsonWriter? _writer;
    private string? _path;
    private SafeFileHandle? _file;
    private long _fileLength;

    internal AnalyticsClient(Runner runner) => _runner = runner;

    public bool IsInitialised { get; private set; }

    /// <summary>The latest events sent in this run (up to <see cref="SentKept"/>), oldest first.</summary>
    public IReadOnlyList<(ProgressionStatus Status, string[] Path)> Sent => _sent;

    public void Initialise() => IsInitialised = true;

    public void Progression(ProgressionStatus status, params string[] path) => Send(status, _sent.Add(status, path.Length), path);

    /// <summary>An event with a path of two parts ("Game", the level's name), without an array per event.</summary>
    public void Progression(ProgressionStatus status, string first, string second)
    {
        var kept = _sent.Add(status, 2);
        kept[0] = first;
        kept[1] = second;
        Send(status, kept, kept);
    }

    private void Send(ProgressionStatus status, string[] kept, string[] path)
    {
        if (!ReferenceEquals(kept, path)) path.CopyTo(kept, 0);
        if (_runner.DataFolder == null) return;
        _line.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_line);
        w.Reset(_line);
        w.WriteStartObject();
        w.WriteString(StatusName, StatusTexts[(int)status]);
        w.WriteStartArray(PathName);
        foreach (var p in path) w.WriteStringValue(p);
        w.WriteEndArray();
        Span<byte> time = stackalloc byte[40];
        DateTime.UtcNow.TryFormat(time, out int written, "O", CultureInfo.InvariantCulture);
        w.WriteString(TimeName, time[..written]);
        w.WriteEndObject();
        w.Flush();
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        try
        {
            Write(_line.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runner.Log.Warning($"Analytics event not recorded: {e.Message}");
        }
    }

    // The real disk keeps the file open and writes each line straight through its handle; a
    // disk made to fail (in tests) is opened for each line through its own streams.
    private void Write(ReadOnlySpan<byte> line)
    {
        _path ??= Path.Combine(_runner.DataFolder!, FileName);
        var disk = _runner.Disk;
        if (disk.GetType() != typeof(DataDisk))
        {
            using var f = disk.Append(_path);
            f.Write(line);
            return;
        }
        if (_file == null)
        {
            _file = File.OpenHandle(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _fileLength = RandomAccess.GetLength(_file);
        }
        try
        {
            RandomAccess.Write(_file, line, _fileLength);
            _fileLength += line.Length;
        }
        catch
        {
            // Opened afresh for the next event: the file may have been moved or cut short meanwhile.
            Close();
            throw;
        }
    }

    private void Close()
    {
        _file?.Dispose();
        _file = null;
    }

    public void Dispose() => Close();

    // The events kept for Sent, in a ring; the arrays of two-part paths are made once per slot.
    private sealed class SentEvents : IReadOnlyList<(ProgressionStatus Status, string[] Path)>
    {
        private readonly (ProgressionStatus Status, string[] Path)[] _ring = new (ProgressionStatus, string[])[SentKept];
        private int _next, _count;

        public string[] Add(ProgressionStatus status, int parts)
        {
            ref var slot = ref _ring[_next];
            if (slot.Path == null || slot.Path.Length != parts) slot.Path = new string[parts];
            slot.Status = status;
            _next = (_next + 1) % SentKept;
            if (_count < SentKept) _count++;
            return slot.Path;
        }

        public int Count => _count;

        public (ProgressionStatus Status, string[] Path) this[int index] =>
            (uint)index < (uint)_count ? _ring[(_next - _count + index + SentKept) % SentKept] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<(ProgressionStatus Status, string[] Path)> GetEnumerator()
        {
            for (int i = 0; i < _count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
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
