using System.Buffers.Binary;
using System.IO.Compression;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// Writes a texture as an 8-bit RGBA PNG (top row first, as image files store it). Each row uses
/// the "up" filter, which suits screenshots with large flat areas; the data is one zlib stream.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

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
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], texture.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR"u8, header);

        WriteChunk(output, "IDAT"u8, Compress(texture));
        WriteChunk(output, "IEND"u8, []);
    }

    private static byte[] Compress(Texture texture)
    {
        var stride = texture.Width * 4;
        var row = new byte[stride + 1];
        var previous = new byte[stride];
        var current = new byte[stride];
        using var buffer = new MemoryStream();
        using (var zlib = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = texture.Height - 1; y >= 0; y--)
            {
                var offset = y * texture.Width;
                for (var x = 0; x < texture.Width; x++)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(current.AsSpan(x * 4), texture.Pixels[offset + x]);
                }

                // "Up" filter: each byte minus the byte above it (zero above the first row).
                row[0] = 2;
                for (var i = 0; i < stride; i++)
                {
                    row[i + 1] = (byte)(current[i] - previous[i]);
                }

                zlib.Write(row);
                (previous, current) = (current, previous);
            }
        }

        return buffer.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = Crc(Crc(0xFFFF_FFFFu, type), data) ^ 0xFFFF_FFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB8_8320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
