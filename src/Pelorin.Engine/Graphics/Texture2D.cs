namespace Pelorin.Engine;

/// <summary>An RGBA8 image in memory, rows from the top. The window host uploads it to the GPU on first use
/// (and again after <see cref="MarkChanged"/>); <see cref="Destroy"/> frees both copies.</summary>
public sealed class Texture2D
{
    private static int _live;

    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba != null && rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        Name = name;
        Interlocked.Increment(ref _live);
    }

    /// <summary>Textures made and not yet destroyed (leak checks in tests).</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Raised by <see cref="Destroy"/>; the GPU side frees its copy here.</summary>
    public event Action<Texture2D>? Destroyed;

    /// <summary>Bumped whenever the pixels change, so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's handle for the uploaded copy (0: not uploaded).</summary>
    public uint GpuId { get; set; }
    public int GpuVersion { get; set; } = -1;

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255);
        Pixels[i + 1] = (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255);
        Pixels[i + 2] = (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255);
        Pixels[i + 3] = (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255);
        Version++;
    }

    /// <summary>Gives the texture a new size and pixels (RGBA8, rows from the top); the object stays the same.</summary>
    public void Reinitialize(int width, int height, byte[] rgba)
    {
        if (IsDestroyed) throw new InvalidOperationException("The texture has been destroyed.");
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    /// <summary>Sampling used when the texture is resized or drawn scaled (drawing: point, else bilinear; set before
    /// the first draw).</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Pixels = Array.Empty<byte>();
        Interlocked.Decrement(ref _live);
        Destroyed?.Invoke(this);
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
