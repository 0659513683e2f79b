using PoseStack.Engine.Rendering;
using StbImageSharp;

namespace PoseStack.Engine.Tests.Rendering;

/// <summary>Reads back the PNG files the engine writes with a stock image decoder, so a test sees what an image viewer would.</summary>
internal static class PngDecoder
{
    /// <summary>The image with its rows bottom-up, like a texture.</summary>
    public static Texture Decode(byte[] file)
    {
        var decoded = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        // The engine writes RGBA only: a file that comes back as anything else was not one of ours.
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, decoded.SourceComp);
        var image = new Texture(decoded.Width, decoded.Height);
        var data = decoded.Data;
        for (var y = 0; y < decoded.Height; y++)
        {
            for (var x = 0; x < decoded.Width; x++)
            {
                var i = (y * decoded.Width + x) * 4;
                image.SetPixel(x, decoded.Height - 1 - y, data[i] | (uint)data[i + 1] << 8 | (uint)data[i + 2] << 16 | (uint)data[i + 3] << 24);
            }
        }

        return image;
    }
}
