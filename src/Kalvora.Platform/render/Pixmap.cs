namespace Kalvora.Platform.Render;

/// <summary>An RGBA8 picture in memory (straight alpha), the source of every generated texture.</summary>
public sealed class Pixmap
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    public Pixmap(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A pixmap needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.Rb; Pixels[i + 1] = c.Gb; Pixels[i + 2] = c.Bb; Pixels[i + 3] = c.Ab;
    }

    /// <summary>Composites a colour over the pixel with the given coverage (0..1), source-over.</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float sa = c.A * Math.Clamp(coverage, 0f, 1f);
        if (sa <= 0f) return;
        int i = (y * Width + x) * 4;
        float da = Pixels[i + 3] / 255f;
        float oa = sa + da * (1 - sa);
        if (oa <= 0f) return;
        float Mix(float s, byte d) => (s * sa + d / 255f * da * (1 - sa)) / oa;
        Pixels[i] = (byte)Math.Clamp((int)MathF.Round(Mix(c.R, Pixels[i]) * 255f), 0, 255);
        Pixels[i + 1] = (byte)Math.Clamp((int)MathF.Round(Mix(c.G, Pixels[i + 1]) * 255f), 0, 255);
        Pixels[i + 2] = (byte)Math.Clamp((int)MathF.Round(Mix(c.B, Pixels[i + 2]) * 255f), 0, 255);
        Pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255);
    }
}

/// <summary>A picture that can be drawn; the backend uploads it on first use.</summary>
public sealed class Texture
{
    public string Name { get; }
    public Pixmap Source { get; }
    public int Width => Source.Width;
    public int Height => Source.Height;
    /// <summary>Smooth (bilinear) filtering; off for pixel-exact pictures.</summary>
    public bool Smooth { get; init; } = true;
    internal object? BackendHandle;
    /// <summary>Upload-ready pixels made ahead on a worker thread by the backend, or null.</summary>
    internal volatile object? PreparedUpload;
    public Texture(string name, Pixmap source) { Name = name; Source = source; }
}

/// <summary>
/// A region of a texture with optional nine-slice borders (left, top, right, bottom, in texture pixels)
/// so panels stretch without distorting their rounded corners.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture Texture { get; }
    public Core.RectF Region { get; }
    public System.Numerics.Vector4 Border { get; }
    public bool HasBorder => Border != System.Numerics.Vector4.Zero;

    public Sprite(string name, Texture texture, Core.RectF? region = null, System.Numerics.Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Region = region ?? new Core.RectF(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public static Sprite FromPixmap(string name, Pixmap pixmap, System.Numerics.Vector4 border = default) =>
        new(name, new Texture(name, pixmap), null, border);
}
