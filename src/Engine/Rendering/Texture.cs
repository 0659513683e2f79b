namespace PoseStack.Engine.Rendering;

/// <summary>
/// An image with its pixels on the CPU (RGBA, 8 bits a channel, row 0 at the bottom) and a handle a
/// GPU backend may attach to upload it on demand. <see cref="Apply"/> marks the pixels changed.
/// </summary>
public class Texture : IDisposable
{
    private static int s_liveCount;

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
    public void Apply() => Version++;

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
