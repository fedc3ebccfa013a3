namespace Kerbside.Engine.Rendering;

/// <summary>
/// An image made in code (icons, a gradient, a map). Row 0 is the bottom row. The back-end
/// uploads it on first use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string name;
    public int width { get; }
    public int height { get; }
    /// <summary>Bilinear when true, nearest-pixel when false (crisp pixel art).</summary>
    public bool smooth = true;
    public int Version { get; private set; }

    // R, G, B, A bytes per pixel, bottom row first.
    readonly byte[] _rgba;

    public Texture2D(int width, int height, string name = "Texture")
    {
        this.width = Math.Clamp(width, 1, 8192);
        this.height = Math.Clamp(height, 1, 8192);
        this.name = name;
        _rgba = new byte[this.width * this.height * 4];
    }

    public ReadOnlySpan<byte> RawRgba => _rgba;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        uint v = c.ToRgba();
        int i = (y * width + x) * 4;
        _rgba[i] = (byte)(v >> 24);
        _rgba[i + 1] = (byte)(v >> 16);
        _rgba[i + 2] = (byte)(v >> 8);
        _rgba[i + 3] = (byte)v;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed so the back-end uploads them again.</summary>
    public void Apply() => Version++;
}
