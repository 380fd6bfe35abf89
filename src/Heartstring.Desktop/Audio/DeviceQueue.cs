namespace Heartstring.Desktop.Audio;

/// <summary>
/// The mix on its way to the sound device: the game's thread writes each frame's samples in,
/// the device's own thread takes them out as it plays. It waits until <see cref="Margin"/>
/// frames are in before it gives any (and again after running dry), so the uneven frames of the
/// game never leave the device short; each time it does run dry (frames slower than the margin,
/// on a slow or busy machine) the margin grows by half, up to <see cref="MostMargin"/>, so the
/// sound settles a little later rather than breaking up again and again. Frames beyond
/// <see cref="Most"/> (after a long hitch) are dropped from the oldest, so the sound never lags
/// far behind the picture. One writer and one reader, no locks; nothing is allocated after it
/// is made.
/// </summary>
public sealed class DeviceQueue
{
    /// <summary>Frames held before playing starts at first: about 46 ms.</summary>
    public const int StartMargin = 2048;
    /// <summary>The largest margin it grows to: about 139 ms.</summary>
    public const int MostMargin = 6144;
    /// <summary>Frames one game frame may bring at most (the window's catch-up of six steps, and a mixing chunk).</summary>
    public const int Burst = 6144;

    private readonly float[] _ring = new float[2 * 16384];
    private long _written;  // frames ever written (the writer's)
    private long _read;     // frames ever read (the reader's, moved by the writer only to drop)
    private int _margin = StartMargin;
    private bool _playing;

    /// <summary>Frames waiting to be played.</summary>
    public int Queued => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Frames held before playing (re)starts now.</summary>
    public int Margin => Volatile.Read(ref _margin);

    /// <summary>Frames held at most; past it the oldest go.</summary>
    public int Most => Margin + Burst;

    /// <summary>Frames of silence the device got because the queue had run dry.</summary>
    public long Starved { get; private set; }

    /// <summary>The game's thread: the next frames of the mix, left and right interleaved (at most <see cref="Burst"/> at a time).</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        int frames = Math.Min(stereo.Length / 2, Burst);
        long w = _written;
        int cap = _ring.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((w + i) % cap) * 2;
            _ring[at] = stereo[2 * i];
            _ring[at + 1] = stereo[2 * i + 1];
        }
        Volatile.Write(ref _written, w + frames);
        // Too far behind: skip the oldest (a hitch's worth), never the newest.
        long r = Volatile.Read(ref _read);
        if (w + frames - r > Most) Interlocked.CompareExchange(ref _read, w + frames - Margin, r);
    }

    /// <summary>The device's thread: fills <paramref name="stereo"/>, with silence where nothing is ready.</summary>
    public void Read(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        long r = Volatile.Read(ref _read);
        long have = Volatile.Read(ref _written) - r;
        if (!_playing && have >= _margin) _playing = true;
        int give = _playing ? (int)Math.Min(have, frames) : 0;
        int cap = _ring.Length / 2;
        for (int i = 0; i < give; i++)
        {
            int at = (int)((r + i) % cap) * 2;
            stereo[2 * i] = _ring[at];
            stereo[2 * i + 1] = _ring[at + 1];
        }
        stereo[(2 * give)..].Clear();
        if (give < frames && _playing)
        {
            Starved += frames - give;
            _playing = false;
            Volatile.Write(ref _margin, Math.Min(MostMargin, _margin * 3 / 2));
        }
        // A drop by the writer meanwhile wins; the frames given were old ones either way.
        Interlocked.CompareExchange(ref _read, r + give, r);
    }
}
