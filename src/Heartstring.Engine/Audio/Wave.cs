using System.Buffers.Binary;

namespace Heartstring.Engine;

/// <summary>16-bit PCM WAV encoding, mono or interleaved stereo.</summary>
public static class Wave
{
    /// <summary>The bytes of a header before the samples.</summary>
    public const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        CheckSampleRate(sampleRate);
        int dataBytes = samples.Length * 2;
        var b = new byte[HeaderBytes + dataBytes];
        WriteHeader(b, dataBytes, sampleRate);
        for (int i = 0; i < samples.Length; i++)
        {
            short v = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32767, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(HeaderBytes + i * 2), v);
        }
        return b;
    }

    /// <summary>
    /// Writes the header of a file whose samples take <paramref name="dataBytes"/> bytes; a writer
    /// that streams its samples writes it once with 0 and again with the real size when it closes.
    /// </summary>
    public static void WriteHeader(Span<byte> header, int dataBytes, int sampleRate, int channels = 1)
    {
        CheckSampleRate(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A wave here is mono or stereo.");
        Span<byte> h = header[..HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);               // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * 2 * channels);  // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(2 * channels));      // block align
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);              // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
    }

    internal static void CheckSampleRate(int sampleRate)
    {
        if (sampleRate < 8000 || sampleRate > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is 8000 to 192000 Hz.");
    }
}
