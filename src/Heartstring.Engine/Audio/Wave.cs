namespace Heartstring.Engine;

/// <summary>16-bit PCM mono WAV encoding.</summary>
public static class Wave
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        CheckSampleRate(sampleRate);
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(b));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);    // bytes per second
        w.Write((short)2);          // block align
        w.Write((short)16);         // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32767, 32767));
        w.Flush();
        return b;
    }

    internal static void CheckSampleRate(int sampleRate)
    {
        if (sampleRate < 8000 || sampleRate > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is 8000 to 192000 Hz.");
    }
}
