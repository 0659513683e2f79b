/*
 * Checks the WAV writer by reading back the bytes of a small file, and checks that a path it
 * cannot open fails in the constructor. TempFile gives each test a path in a new folder of its
 * own.
 */
using System.Buffers.Binary;
using PoseStack.Engine.Audio;

namespace PoseStack.Engine.Tests.Audio;

public class WavFileSinkTests
{
    private static string TempFile(string name)
    {
        // The random folder name keeps test runs apart; the folder is created, the file is not.
        var dir = Path.Combine(Path.GetTempPath(), "posestack-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [Fact]
    public void TheFileHoldsTheMixAsSixteenBitStereoWithTheSizesFilledInOnClosing()
    {
        var path = TempFile("mix.wav");
        // The block must end before the file is read, because the header's sizes are filled in on
        // closing.
        using (var sink = new WavFileSink(path))
        {
            sink.Write([0f, 1f, -1f, 0.5f]);
            sink.Write([0.25f, -0.25f]);
            Assert.Equal(3, sink.SampleFrames);
        }

        var bytes = File.ReadAllBytes(path);
        // Six samples of two bytes make 12 bytes of data after a 44-byte header.
        Assert.Equal(44 + 12, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(48_000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));

        // Full scale is 32767 both ways, so -1 gives -32767, and values are rounded: 0.25 × 32767
        // = 8191.75 becomes 8192.
        short[] expected = [0, 32767, -32767, 16384, 8192, -8192];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * i))));
        }
    }

    [Fact]
    public void APathThatCannotBeWrittenFailsWhenTheSinkIsMade()
    {
        var folder = Path.GetDirectoryName(TempFile("x"))!;
        Assert.ThrowsAny<IOException>(() => new WavFileSink(Path.Combine(folder, "missing", "mix.wav")));
        // Opening a folder as a file raises an access exception that is not an IOException, hence
        // the wider type.
        Assert.ThrowsAny<Exception>(() => new WavFileSink(folder));
    }
}
