using System.Numerics;
using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Interface;

/// <summary>
/// Every sprite the game registered, painted at start into one texture (one texture keeps the
/// interface and the particles in few draw batches). Unknown names fall back to the circle.
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    public const int Cell = 128;
    private const int Columns = 6;

    private readonly Dictionary<string, Rectangle> _cells = new(StringComparer.Ordinal);
    private readonly Rectangle _circle;

    public SpriteAtlas(ArtRegistry art)
    {
        var names = art.SpriteNames;
        int rows = (names.Count + Columns - 1) / Columns;
        int w = Columns * Cell, h = rows * Cell;
        var atlas = new byte[w * h * 4];
        // Each sprite is painted in code into its own cell; the cells are painted side by side, so
        // the start does not wait for them one after another.
        Parallel.For(0, names.Count, i =>
        {
            var canvas = new SpriteCanvas(Cell);
            art.Paint(names[i], canvas);
            var rgba = canvas.ToRgba();
            int cx = i % Columns * Cell, cy = i / Columns * Cell;
            for (int y = 0; y < Cell; y++)
                Buffer.BlockCopy(rgba, y * Cell * 4, atlas, ((cy + y) * w + cx) * 4, Cell * 4);
        });
        for (int i = 0; i < names.Count; i++)
            _cells[names[i]] = new Rectangle(i % Columns * Cell, i / Columns * Cell, Cell, Cell);
        fixed (byte* p = atlas)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref _textureRef);
        Raylib.SetTextureFilter(Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        _circle = _cells[ArtRegistry.Circle];
    }

    private Texture2D _textureRef;

    public Texture2D Texture { get => _textureRef; private set => _textureRef = value; }

    /// <summary>Pixel rectangle of a sprite in the texture (the circle for unknown names).</summary>
    public Rectangle Source(string name) => _cells.TryGetValue(name, out var r) ? r : _circle;

    public bool Has(string name) => _cells.ContainsKey(name);

    /// <summary>Texture coordinates (0..1) of a sprite's cell, inset half a texel against bleeding.</summary>
    public (Vector2 Min, Vector2 Max) Uv(string name)
    {
        var r = Source(name);
        float w = _textureRef.Width, h = _textureRef.Height;
        return (new Vector2((r.X + 0.5f) / w, (r.Y + 0.5f) / h), new Vector2((r.X + r.Width - 0.5f) / w, (r.Y + r.Height - 0.5f) / h));
    }

    public void Dispose() => Raylib.UnloadTexture(_textureRef);
}
