using System.Globalization;
using System.Text;
using Heartstring.Desktop.CommandLine;
using Heartstring.Engine;

namespace Heartstring.Desktop.Audio;

/// <summary>
/// --record-audio: the game's mix, exactly the samples the sound device gets, written as a 16-bit
/// stereo WAV file at <see cref="SoftwareMixer.SampleRate"/>, frame by frame in the game's
/// unscaled time, with or without a window. Beside the WAV it writes a cue list (each sound with
/// its time, volume, pitch and pan, and each sound's loudest sample as played), and on closing it
/// logs the length, the loudness, the peak and how many samples clipped.
/// </summary>
public sealed class AudioRecorder : ISoundSink, IDisposable
{
    /// <summary>The start of the line logged on closing.</summary>
    public const string SummaryPrefix = "Sound recorded";
    private const int HeaderBytes = Wave.HeaderBytes;

    private readonly Runner _runner;
    private readonly GameSound _sound;
    private readonly OutputFile.Writing _writing;
    private readonly FileStream _file;
    private readonly string _path;
    private readonly byte[] _bytes = new byte[8192];
    private readonly List<SoundCue> _cues = new(512);
    private readonly Dictionary<string, float> _ownPeaks = new(StringComparer.Ordinal);
    private readonly LoudnessMeter _loudness = new(SoftwareMixer.SampleRate);
    private long _frames;
    private bool _closed;

    /// <summary>
    /// Starts the recording in a temporary file beside <paramref name="path"/> (throws IOException
    /// or UnauthorizedAccessException when it cannot), moved over it when finished, and listens to
    /// <paramref name="sound"/>.
    /// </summary>
    public AudioRecorder(Runner runner, GameSound sound, string path)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(sound);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _runner = runner;
        _sound = sound;
        _path = path;
        _writing = OutputFile.Begin(path);
        _file = _writing.Stream;
        _file.Write(Header(0));
        sound.Add(this);
    }

    public IReadOnlyList<SoundCue> Cues => _cues;

    /// <summary>Seconds written so far.</summary>
    public double Seconds => _frames / (double)SoftwareMixer.SampleRate;

    public float Peak => _sound.Mixer.Peak;

    public long Clipped => _sound.Mixer.Clipped;

    /// <summary>The recording's integrated loudness so far, LUFS.</summary>
    public double Loudness => _loudness.Integrated;

    /// <summary>The file listing the cues: the recording's name with ".cues.txt".</summary>
    public static string CuesPath(string wavPath) => Path.ChangeExtension(wavPath, ".cues.txt");

    public void Cue(in SoundCue cue)
    {
        if (!_closed) _cues.Add(cue);
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_closed) return;
        _loudness.Add(stereo);
        while (stereo.Length > 0)
        {
            int n = Math.Min(stereo.Length, _bytes.Length / 2);
            for (int i = 0; i < n; i++)
            {
                short v = (short)Math.Clamp((int)MathF.Round(stereo[i] * 32767f), -32767, 32767);
                _bytes[2 * i] = (byte)v;
                _bytes[2 * i + 1] = (byte)(v >> 8);
            }
            _file.Write(_bytes, 0, 2 * n);
            _frames += n / 2;
            stereo = stereo[n..];
        }
    }

    /// <summary>Finishes the file, writes the cue list and logs the summary.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        long dataBytes = _file.Length - HeaderBytes;
        _file.Position = 0;
        _file.Write(Header((int)Math.Min(dataBytes, int.MaxValue - HeaderBytes)));
        _writing.Complete();
        OutputFile.WriteAll(CuesPath(_path), Encoding.UTF8.GetBytes(CueList()));
        _runner.Log.Info(Summary());
    }

    /// <summary>"Sound recorded to FILE: S s, N sounds, L LUFS, peak P (D dBFS), limiter down at most X dB, C samples clipped".</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "{0} to {1}: {2:0.00} s, {3} sounds, {4:0.0} LUFS, peak {5:0.000} ({6:0.0} dBFS), limiter down at most {7:0.0} dB, {8} samples clipped",
        SummaryPrefix, _path, Seconds, _cues.Count, Loudness, Peak, Decibels(Peak), _sound.Mixer.DeepestLimit, Clipped);

    private static double Decibels(float level) => level > 0 ? 20 * Math.Log10(level) : double.NegativeInfinity;

    private string CueList()
    {
        var text = new StringBuilder();
        text.AppendLine("# seconds  sound  volume  pitch  pan");
        var cues = new List<SoundCue>(_cues);
        // A delayed sound is listed at the moment it starts.
        cues.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
        foreach (var c in cues)
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,9:0.000}  {1}  {2:0.00}  {3:0.00}  {4:0.00}", c.Seconds, c.Sound, c.Volume, c.Pitch, c.Pan));
        text.AppendLine("# loudest sample of each sound as played (volume x its own peak)");
        var loudest = new SortedDictionary<string, float>(StringComparer.Ordinal);
        foreach (var c in cues)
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
        // The mixer's own samples: making them again would hold up a quitting game.
        if (_ownPeaks.TryGetValue(sound, out var p)) return p;
        return _ownPeaks[sound] = _sound.Mixer.OwnPeak(sound);
    }

    private static byte[] Header(int dataBytes)
    {
        var b = new byte[HeaderBytes];
        Wave.WriteHeader(b, dataBytes, SoftwareMixer.SampleRate, channels: 2);
        return b;
    }
}
