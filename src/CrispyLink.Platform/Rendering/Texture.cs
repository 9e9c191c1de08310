namespace CrispyLink.Platform.Rendering;

/// <summary>
/// A picture in memory (RGBA, 8 bits a channel, rows from the top), made by our own code or
/// decoded from a packaged file. The window host uploads it to the GPU the first time it is
/// drawn and releases it when the texture is disposed or the window closes; headless hosts never do.
/// </summary>
public sealed class Texture : IDisposable
{
    private static int s_nextId;

    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>The pixels; call <see cref="MarkChanged"/> after editing them so the GPU copy is refreshed.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Set by the renderer that uploaded the texture; released with it.</summary>
    internal object? GpuHandle { get; set; }
    internal int GpuVersion { get; set; } = -1;
    internal Action<Texture>? Release { get; set; }

    public RectF Bounds => new(0, 0, Width, Height);

    public void MarkChanged() => Version++;

    public static Texture Solid(int width, int height, Color color, string name = "")
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = color.RByte; px[i + 1] = color.GByte; px[i + 2] = color.BByte; px[i + 3] = color.AByte;
        }
        return new Texture(width, height, px, name);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.RByte; Pixels[i + 1] = c.GByte; Pixels[i + 2] = c.BByte; Pixels[i + 3] = c.AByte;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Release?.Invoke(this);
        Release = null;
        GpuHandle = null;
    }
}
