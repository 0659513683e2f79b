using System.Drawing;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Tests.Rendering;

namespace PoseStack.Desktop.Tests;

/// <summary>A screen's pixels, top row first as image files and the pointer count them, packed as the engine packs RGBA.</summary>
internal sealed class Frame(int width, int height, uint[] pixels)
{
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

    /// <summary>A screenshot file the game wrote.</summary>
    public static Frame ReadPng(string path)
    {
        using var texture = PngDecoder.Decode(File.ReadAllBytes(path));
        return Of(texture);
    }
}
