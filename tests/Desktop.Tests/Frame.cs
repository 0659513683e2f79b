using System.Buffers.Binary;
using System.Drawing;
using System.IO.Compression;
using PoseStack.Engine.Rendering;

namespace PoseStack.Desktop.Tests;

/// <summary>A screen's pixels, top row first as image files and the pointer count them, packed as the engine packs RGBA.</summary>
internal sealed class Frame(int width, int height, uint[] pixels)
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public int Width => width;

    public int Height => height;

    public uint this[int x, int y] => pixels[y * width + x];

    public Rectangle Bounds => new(0, 0, width, height);

    /// <summary>What the engine drew into a texture, whose rows run bottom-up.</summary>
    public static Frame Of(Texture texture)
    {
        var flipped = new uint[texture.Pixels.Length];
        for (var y = 0; y < texture.Height; y++)
        {
            Array.Copy(texture.Pixels, (texture.Height - 1 - y) * texture.Width, flipped, y * texture.Width, texture.Width);
        }

        return new Frame(texture.Width, texture.Height, flipped);
    }

    /// <summary>Decodes an 8-bit RGBA, non-interlaced PNG (what the game's screenshots are); anything else is refused.</summary>
    public static Frame ReadPng(string path)
    {
        var file = File.ReadAllBytes(path);
        if (!file.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        int w = 0, h = 0;
        using var compressed = new MemoryStream();
        for (var at = PngSignature.Length; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = file.AsSpan(at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[9] != 6 || data[12] != 0)
                {
                    throw new InvalidDataException($"{path}: only 8-bit RGBA without interlacing is read here");
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(data);
            }

            at += 12 + length;
        }

        compressed.Position = 0;
        using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
        return new Frame(w, h, Unfilter(zlib, w, h));
    }

    private static uint[] Unfilter(Stream rows, int w, int h)
    {
        const int bytesPerPixel = 4;
        var stride = w * bytesPerPixel;
        var previous = new byte[stride];
        var current = new byte[stride];
        var filter = new byte[1];
        var pixels = new uint[w * h];
        for (var y = 0; y < h; y++)
        {
            rows.ReadExactly(filter);
            rows.ReadExactly(current);
            for (var i = 0; i < stride; i++)
            {
                int left = i >= bytesPerPixel ? current[i - bytesPerPixel] : 0;
                int up = previous[i];
                int upLeft = i >= bytesPerPixel ? previous[i - bytesPerPixel] : 0;
                current[i] += filter[0] switch
                {
                    0 => 0,
                    1 => (byte)left,
                    2 => (byte)up,
                    3 => (byte)((left + up) / 2),
                    4 => (byte)Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown PNG row filter {filter[0]}"),
                };
            }

            for (var x = 0; x < w; x++)
            {
                pixels[y * w + x] = BinaryPrimitives.ReadUInt32LittleEndian(current.AsSpan(x * bytesPerPixel));
            }

            (previous, current) = (current, previous);
        }

        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
