using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Desktop;

/// <summary>
/// The game's icon, painted in code: a pink heart on a round sky-blue tile with a bow's string
/// drawn across it. The window shows it, and <c>--write-icon FILE</c> writes it as a PNG for
/// the package's desktop entry.
/// </summary>
public static class AppIcon
{
    private static readonly Vector4 Sky = new(0.36f, 0.62f, 0.95f, 1f);
    private static readonly Vector4 SkyEdge = new(0.2f, 0.36f, 0.7f, 1f);
    private static readonly Vector4 Heart = new(1f, 0.35f, 0.52f, 1f);
    private static readonly Vector4 Shine = new(1f, 1f, 1f, 0.55f);
    private static readonly Vector4 String = new(1f, 0.95f, 0.85f, 1f);

    public static SpriteCanvas Paint(int size)
    {
        var k = new SpriteCanvas(size);
        var c = new Vector2(0.5f);
        k.Fill(p => Shapes.RoundBox(p, c, new Vector2(0.47f), 0.2f), SkyEdge);
        k.Fill(p => Shapes.RoundBox(p, c, new Vector2(0.43f), 0.17f), Sky);
        k.Fill(p => Shapes.Segment(p, new Vector2(0.16f, 0.8f), new Vector2(0.84f, 0.2f), 0.018f), String);
        k.Fill(p => Shapes.Heart(p, new Vector2(0.5f, 0.52f), 0.3f), Heart);
        k.Fill(p => Shapes.Circle(p, new Vector2(0.38f, 0.42f), 0.05f), Shine);
        return k;
    }

    /// <summary>Writes the icon as an RGBA PNG of <paramref name="size"/> pixels square.</summary>
    public static void Write(string path, int size = 256)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Png(Paint(size).ToRgba(), size, size));
    }

    /// <summary>A plain RGBA PNG (no filters) of straight 8-bit pixels, rows top first.</summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string kind, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)kind[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
