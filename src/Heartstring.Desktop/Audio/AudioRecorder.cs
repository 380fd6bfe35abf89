using System.Globalization;
using System.Text;
using Heartstring.Desktop.CommandLine;
using Heartstring.Engine;

namespace Heartstring.Desktop.Audio;

/// <summary>
/// --record-audio: the game's sound as it would come out of the speakers, mixed by
/// <see cref="SoftwareMixer"/> and written as a 16-bit mono WAV file, frame by frame in the
/// game's unscaled time, with or without a window. It stands in as the sound output and passes
/// every sound on to the device output it replaced, if there was one. Beside the WAV it writes
/// a cue list (each sound with its time, volume and pitch, and each sound's loudest sample as
/// played), and on closing it logs the length, the peak and how many samples clipped.
/// </summary>
public sealed class AudioRecorder : IAudioOutput, IDisposable
{
    public const int SampleRate = 22050;
    /// <summary>The start of the line logged on closing.</summary>
    public const string SummaryPrefix = "Sound recorded";
    private const int HeaderBytes = Wave.HeaderBytes;
    private const int Chunk = 1024;

    private readonly Runner _runner;
    private readonly AudioService _service;
    private readonly IAudioOutput? _device;
    private readonly SoftwareMixer _mixer;
    private readonly OutputFile.Writing _writing;
    private readonly FileStream _file;
    private readonly string _path;
    private readonly float[] _buffer = new float[Chunk];
    private readonly byte[] _bytes = new byte[Chunk * 2];
    private readonly List<Cue> _cues = new(512);
    private readonly Dictionary<string, float> _ownPeaks = new(StringComparer.Ordinal);
    private double _owed;
    private bool _closed;

    /// <summary>A sound that started at <see cref="Seconds"/> into the recording; the music as "music:NAME" or "music:off".</summary>
    public readonly record struct Cue(double Seconds, string Sound, float Volume, float Pitch);

    /// <summary>
    /// Starts the recording in a temporary file beside <paramref name="path"/> (throws IOException
    /// or UnauthorizedAccessException when it cannot), moved over it when finished, and takes over
    /// the runner's sound output.
    /// </summary>
    public AudioRecorder(Runner runner, string path)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _runner = runner;
        _path = path;
        _writing = OutputFile.Begin(path);
        _file = _writing.Stream;
        _file.Write(Header(0));
        _mixer = new SoftwareMixer(runner.Art, SampleRate);
        _service = runner.Services.Audio;
        _device = _service.Output;
        _service.Output = this;
    }

    public IReadOnlyList<Cue> Cues => _cues;

    /// <summary>Seconds written so far.</summary>
    public double Seconds => _mixer.Rendered / (double)SampleRate;

    public float Peak => _mixer.Peak;

    public long Clipped => _mixer.Clipped;

    /// <summary>The file listing the cues: the recording's name with ".cues.txt".</summary>
    public static string CuesPath(string wavPath) => Path.ChangeExtension(wavPath, ".cues.txt");

    public bool Has(string soundName) => _mixer.Has(soundName) || (_device != null && _device.Has(soundName));

    public void Play(string soundName, float volume, float pitch)
    {
        if (_device != null && _device.Has(soundName)) _device.Play(soundName, volume, pitch);
        _mixer.Play(soundName, volume, pitch);
        _cues.Add(new Cue(Seconds, soundName, volume, pitch));
    }

    public void SetMusic(string? soundName, float volume)
    {
        _device?.SetMusic(soundName, volume);
        _mixer.SetMusic(soundName, volume);
        _cues.Add(new Cue(Seconds, soundName != null ? "music:" + soundName : "music:off", volume, 1f));
    }

    /// <summary>Writes the next <paramref name="seconds"/> of sound (call once per frame with its unscaled length).</summary>
    public void Advance(float seconds)
    {
        if (_closed || !(seconds > 0)) return;
        _owed += seconds * (double)SampleRate;
        while (_owed >= 1.0)
        {
            int n = (int)Math.Min(Chunk, Math.Floor(_owed));
            var span = _buffer.AsSpan(0, n);
            _mixer.Render(span);
            for (int i = 0; i < n; i++)
            {
                short v = (short)Math.Clamp((int)MathF.Round(span[i] * 32767f), -32767, 32767);
                _bytes[2 * i] = (byte)v;
                _bytes[2 * i + 1] = (byte)(v >> 8);
            }
            _file.Write(_bytes, 0, 2 * n);
            _owed -= n;
        }
    }

    /// <summary>Finishes the file, writes the cue list, logs the summary and gives the sound output back.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (ReferenceEquals(_service.Output, this)) _service.Output = _device;
        long dataBytes = _file.Length - HeaderBytes;
        _file.Position = 0;
        _file.Write(Header((int)Math.Min(dataBytes, int.MaxValue - HeaderBytes)));
        _writing.Complete();
        OutputFile.WriteAll(CuesPath(_path), Encoding.UTF8.GetBytes(CueList()));
        _runner.Log.Info(Summary());
    }

    /// <summary>"Sound recorded to FILE: S s, N sounds, peak P (D dBFS), C samples clipped".</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "{0} to {1}: {2:0.00} s, {3} sounds, peak {4:0.000} ({5:0.0} dBFS), {6} samples clipped",
        SummaryPrefix, _path, Seconds, _cues.Count, Peak, Decibels(Peak), Clipped);

    private static double Decibels(float level) => level > 0 ? 20 * Math.Log10(level) : double.NegativeInfinity;

    private string CueList()
    {
        var text = new StringBuilder();
        text.AppendLine("# seconds  sound  volume  pitch");
        foreach (var c in _cues)
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,9:0.000}  {1}  {2:0.00}  {3:0.00}", c.Seconds, c.Sound, c.Volume, c.Pitch));
        text.AppendLine("# loudest sample of each sound as played (volume x its own peak)");
        var loudest = new SortedDictionary<string, float>(StringComparer.Ordinal);
        foreach (var c in _cues)
        {
            if (c.Sound.StartsWith("music:", StringComparison.Ordinal) || !_runner.Art.HasSound(c.Sound)) continue;
            float own = SamplePeak(c.Sound) * c.Volume;
            loudest[c.Sound] = loudest.TryGetValue(c.Sound, out var was) ? MathF.Max(was, own) : own;
        }
        foreach (var (name, level) in loudest)
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "# {0}  {1:0.000} ({2:0.0} dBFS)", name, level, Decibels(level)));
        text.AppendLine("# " + Summary());
        return text.ToString();
    }

    private float SamplePeak(string sound)
    {
        if (_ownPeaks.TryGetValue(sound, out var p)) return p;
        var (samples, _) = _runner.Art.Sound(sound);
        p = 0f;
        foreach (var s in samples) p = MathF.Max(p, MathF.Abs(s));
        _ownPeaks[sound] = p;
        return p;
    }

    private static byte[] Header(int dataBytes)
    {
        var b = new byte[HeaderBytes];
        Wave.WriteHeader(b, dataBytes, SampleRate);
        return b;
    }
}
