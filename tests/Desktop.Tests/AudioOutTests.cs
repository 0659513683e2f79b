using System.Buffers.Binary;
using PoseStack.Tests.Scripts;

namespace PoseStack.Desktop.Tests;

/// <summary>The executable's --audio-out, --mute and --no-music, run headless.</summary>
public class AudioOutTests
{
    private const int Header = 44;

    /// <summary>The winning script's first 700 frames: the logo, the first grabs and drags, and the first figure dropped and landed.</summary>
    private static (int Code, string Stdout, string Stderr, byte[] Wav) Run(params string[] extra)
    {
        var wav = Path.Combine(TestEngines.TempDirectory(), "mix.wav");
        string[] args = [.. WinningRound.Mouse.ReplayArguments(), "--input", WinningRound.Mouse.ScriptPath, "--headless", "--frames", "700", "--data-dir", TestEngines.TempDirectory(), "--audio-out", wav, .. extra];
        var (code, stdout, stderr) = PosestackProcess.Run(args);
        return (code, stdout, stderr, File.Exists(wav) ? File.ReadAllBytes(wav) : []);
    }

    private static int Peak(byte[] wav)
    {
        var peak = 0;
        for (var i = Header; i + 1 < wav.Length; i += 2)
        {
            peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(i))));
        }

        return peak;
    }

    [Fact]
    public void TheSameSeedAndScriptWriteTheSameFileByteForByteAndMutingWritesSilence()
    {
        var first = Run();
        Assert.True(first.Code == 0, $"exit {first.Code}\n{first.Stderr}");
        Assert.Equal(Header + (700 * 800 * 4), first.Wav.Length);
        Assert.InRange(Peak(first.Wav), 1000, 32766);
        Assert.Equal(first.Wav, Run().Wav);

        // The effects alone are another mix; muted, the file keeps its length and holds only silence.
        var effects = Run("--no-music");
        Assert.NotEqual(first.Wav, effects.Wav);
        Assert.InRange(Peak(effects.Wav), 1000, 32766);
        var muted = Run("--mute");
        Assert.Equal(first.Wav.Length, muted.Wav.Length);
        Assert.Equal(0, Peak(muted.Wav));
    }

    /// <summary>A disk that fills during the run: the recording stops with one log line, the run plays on to its end, and then fails with one line.</summary>
    [TmpfsFact]
    public void AFileThatFillsTheDiskStopsWithOneLineAndTheRunEndsFailing()
    {
        using var disk = Tmpfs.Mount("size=64k");
        var wav = Path.Combine(disk.Path, "mix.wav");
        var (code, stdout, stderr) = PosestackProcess.Run(["--headless", "--frames", "120", "--data-dir", TestEngines.TempDirectory(), "--audio-out", wav]);

        Assert.True(code == Program.ExitFailure, $"exit {code}\n{stdout}\n{stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"posestack: --audio-out '{wav}' could not be written: No space left on device", line);
        Assert.Single(stdout.Split('\n'), l => l.Contains($"--audio-out '{wav}' stopped", StringComparison.Ordinal));
        Assert.Contains("headless: 120 frames", stdout, StringComparison.Ordinal);
    }
}
