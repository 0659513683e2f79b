namespace PoseStack.Engine.Rendering;

/// <summary>
/// An image with its pixels on the CPU (RGBA, 8 bits a channel, row 0 at the bottom) and a handle a
/// GPU backend may attach to upload it on demand. <see cref="Apply()"/> marks the pixels changed,
/// <see cref="Apply(PixelRect)"/> only a region of them, so a backend uploads no more than changed.
/// </summary>
public class Texture : IDisposable
{
    private static int s_liveCount;
    private PixelRect _changed;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is at least 1 by 1 pixel, not {width} by {height}");
        }

        // In 64 bits: an int product wraps, and a small array drawn as a large one is memory corruption.
        if ((long)width * height > ScreenLimits.MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is at most {ScreenLimits.MaxPixels} pixels, not {width} by {height}");
        }

        Width = width;
        Height = height;
        Name = name;
        Pixels = new uint[width * height];
        Interlocked.Increment(ref s_liveCount);
    }

    /// <summary>Textures created and not yet destroyed, across the process.</summary>
    public static int LiveCount => Volatile.Read(ref s_liveCount);

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels packed as 0xAABBGGRR (R in the lowest byte), row-major from the bottom row up.</summary>
    public uint[] Pixels { get; }

    /// <summary>Grows on every <see cref="Apply"/>, so a backend knows when to upload again.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Backend data (a GPU texture); owned and disposed by the backend that set it.</summary>
    public object? BackendHandle { get; set; }

    public uint GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, uint rgba) => Pixels[y * Width + x] = rgba;

    /// <summary>Marks the pixels changed (the upload happens when a backend next draws with it).</summary>
    public void Apply() => Apply(new PixelRect(0, 0, Width, Height));

    /// <summary>Marks only <paramref name="region"/> changed (clipped to the texture); an empty region changes nothing.</summary>
    public void Apply(PixelRect region)
    {
        var x = System.Math.Max(region.X, 0);
        var y = System.Math.Max(region.Y, 0);
        var clipped = new PixelRect(x, y, System.Math.Min(region.X + region.Width, Width) - x, System.Math.Min(region.Y + region.Height, Height) - y);
        if (clipped.IsEmpty)
        {
            return;
        }

        _changed = _changed.Union(clipped);
        Version++;
    }

    /// <summary>
    /// For the one backend that shows the texture: the region changed since it last asked (empty when
    /// nothing did), and forgets it. A backend's first upload sends the whole texture regardless.
    /// </summary>
    public PixelRect TakeChanges()
    {
        var changed = _changed;
        _changed = default;
        return changed;
    }

    /// <summary>The smallest rectangle holding every pixel that is not fully zero (transparent black); empty when none is.</summary>
    // Plain loops compiled optimized from the start: a drop calls this three times, so the span
    // searches it used ran unoptimized for a round's first ten drops, 1.1 to 1.5 ms a snapshot.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public PixelRect VisibleBounds()
    {
        int x0 = Width, x1 = 0, y0 = Height, y1 = 0;
        var pixels = Pixels;
        for (var y = 0; y < Height; y++)
        {
            var start = y * Width;
            var first = start;
            var end = start + Width;
            while (first < end && pixels[first] == 0u)
            {
                first++;
            }

            if (first == end)
            {
                continue;
            }

            var last = end - 1;
            while (pixels[last] == 0u)
            {
                last--;
            }

            x0 = System.Math.Min(x0, first - start);
            x1 = System.Math.Max(x1, last - start + 1);
            y0 = System.Math.Min(y0, y);
            y1 = y + 1;
        }

        return y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public static uint Pack(byte r, byte g, byte b, byte a) => (uint)(r | (g << 8) | (b << 16) | (a << 24));

    public static uint Pack(Color c) =>
        Pack(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static byte AlphaOf(uint rgba) => (byte)(rgba >> 24);

    /// <summary>Frees the pixels' backend copy; the texture must not be drawn afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        (BackendHandle as IDisposable)?.Dispose();
        BackendHandle = null;
        Interlocked.Decrement(ref s_liveCount);
    }

    public void Dispose()
    {
        Destroy();
        GC.SuppressFinalize(this);
    }

    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
