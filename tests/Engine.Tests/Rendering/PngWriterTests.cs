/*
 * Checks PNG output by writing textures, reading them back through PngDecoder and comparing size
 * and pixels. Since both the writer and the decoder flip rows, a round trip alone would miss two
 * flips that cancel, so RawFirstPixel reads the first stored pixel straight from the compressed
 * data.
 */
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public class PngWriterTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(37, 19)]
    public void WrittenImagesReadBackPixelForPixelTopRowFirst(int width, int height)
    {
        var texture = new Texture(width, height);
        // Seeding from the size makes a failing case repeat with the same pixels.
        var rng = new Random(width * 31 + height);
        for (var i = 0; i < texture.Pixels.Length; i++)
        {
            // Mixed alpha, including fully transparent texels that still carry colour.
            texture.Pixels[i] = (uint)rng.Next() | ((uint)rng.Next(4) * 0x5500_0000u);
        }

        using var stream = new MemoryStream();
        PngWriter.Write(stream, texture);
        var back = PngDecoder.Decode(stream.ToArray());
        Assert.Equal(width, back.Width);
        Assert.Equal(height, back.Height);
        Assert.Equal(texture.Pixels, back.Pixels);
    }

    [Fact]
    public void TheFileIsReadableByImageTools()
    {
        var texture = new Texture(2, 2);
        texture.SetPixel(0, 1, Px.Red);
        texture.SetPixel(1, 0, Px.Blue);
        // Nothing here creates the fresh GUID folder, so the write passes only if it makes missing
        // folders itself.
        var path = Path.Combine(Path.GetTempPath(), "posestack-tests", Guid.NewGuid().ToString("N"), "tiny.png");
        PngWriter.Write(path, texture);

        // The first pixel an image file stores is the top-left one: the texture's last row.
        var png = PngDecoder.Decode(File.ReadAllBytes(path));
        Assert.Equal(Px.Red, png.GetPixel(0, 1));
        Assert.Equal(Px.Blue, png.GetPixel(1, 0));
        Assert.Equal(Px.Red, BitConverter.ToUInt32(RawFirstPixel(File.ReadAllBytes(path))));
    }

    private static byte[] RawFirstPixel(byte[] file)
    {
        // IDAT follows the 8-byte signature and the 25-byte IHDR chunk.
        var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(33));
        // The IDAT data starts at 41: offset 33 plus a 4-byte length and a 4-byte type.
        using var zlib = new System.IO.Compression.ZLibStream(new MemoryStream(file, 41, length), System.IO.Compression.CompressionMode.Decompress);
        // A scanline opens with one filter byte, followed by the first pixel's four RGBA bytes.
        var row = new byte[5];
        zlib.ReadExactly(row);
        return row[1..];
    }
}
