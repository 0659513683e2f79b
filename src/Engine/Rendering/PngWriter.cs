using System.Buffers.Binary;
using StbImageWriteSharp;

namespace PoseStack.Engine.Rendering;

/// <summary>Writes a texture as an 8-bit RGBA PNG file (top row first, as image files store it).</summary>
public static class PngWriter
{
    public static void Write(string path, Texture texture)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        using var file = Services.RegularFile.OpenWrite(path);
        Write(file, texture);
    }

    public static void Write(Stream output, Texture texture)
    {
        // A texture's rows run bottom-up and its texels pack R in the low byte; the encoder takes
        // the rows top-down as R, G, B, A bytes.
        var width = texture.Width;
        var bytes = new byte[width * texture.Height * 4];
        for (var y = 0; y < texture.Height; y++)
        {
            var source = (texture.Height - 1 - y) * width;
            var row = bytes.AsSpan(y * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(row[(x * 4)..], texture.Pixels[source + x]);
            }
        }

        new ImageWriter().WritePng(bytes, width, texture.Height, ColorComponents.RedGreenBlueAlpha, output);
    }
}
