using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Audio;

/// <summary>
/// The speakers: a stereo float stream on the sound device that the device's own thread fills
/// from a <see cref="DeviceQueue"/>, which the game's mix feeds once a frame. Without a device (a
/// headless server, a machine with no sound card) it reports that once and the game stays silent.
/// </summary>
internal sealed unsafe class SoundDevice : ISoundSink, IDisposable
{
    // The device's thread reaches the queue through this: the stream's callback is a plain function.
    private static DeviceQueue? s_queue;

    private readonly DeviceQueue _queue = new();
    private readonly Runner _runner;
    private readonly bool _ready;
    private AudioStream _stream;

    public SoundDevice(Runner runner)
    {
        _runner = runner;
        _ready = QuietAudioStart.Open();
        if (!_ready)
        {
            runner.Log.Warning("There is no sound device; the game plays silent.");
            return;
        }
        _stream = Raylib.LoadAudioStream(SoftwareMixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            runner.Log.Info("The sound device took no stream: sounds are skipped.");
            Raylib.CloseAudioDevice();
            _ready = false;
            return;
        }
        s_queue = _queue;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public bool HasDevice => _ready;

    public DeviceQueue Queue => _queue;

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_ready) _queue.Write(stereo);
    }

    public void Cue(in SoundCue cue) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, (int)frames * 2);
        var queue = s_queue;
        if (queue != null) queue.Read(into);
        else into.Clear();
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_queue = null;
        Raylib.CloseAudioDevice();
        // Frames the speakers waited for (frames slower than the queue's margin): silence heard.
        if (_queue.Starved > 0)
            _runner.Log.Info($"The sound ran dry for {_queue.Starved * 1000L / SoftwareMixer.SampleRate} ms in all, in frames slower than its margin, which grew to {_queue.Margin * 1000 / SoftwareMixer.SampleRate} ms.");
    }
}
