/*
 * Publishes the desktop project as a Release build for linux-x64 into a temporary folder, then
 * checks that the folder is complete and that its executable starts without the SDK. The same
 * process helper serves both stages: publishing inherits this process's environment, while the
 * published program gets a nearly empty one. A separate test needs no publishing and compares the
 * committed icon, pixel by pixel, with the one the game paints. Both find the sources by walking
 * up from the test binaries to the solution file.
 */
using System.Diagnostics;
using PoseStack.Engine.Tests.Rendering;
using PoseStack.Game.Content.Art;

namespace PoseStack.Desktop.Tests;

/// <summary>The release build a player installs: published for this machine, run from its own folder without the SDK.</summary>
public class PublishedBuildTests
{
    [LinuxX64Fact]
    public void ThePublishedFolderRunsOnACleanDataFolderWithoutTheSdk()
    {
        var folder = TestEngines.TempDirectory();
        // Publishing needs the inherited environment to find the SDK, and takes far longer than a
        // run of the game, hence 280 seconds in place of the default 60. The captured log becomes
        // the failure message.
        var (published, log) = Run("dotnet", ["publish", Path.Combine(RepositoryRoot(), "src", "Desktop"), "-c", "Release", "-r", "linux-x64", "-o", folder, "--nologo"], RepositoryRoot(), sdk: true, timeoutSeconds: 280);
        Assert.True(published == 0, log);

        foreach (var file in new[] { "posestack", "libSDL2-2.0.so.0", "libcoreclr.so", "posestack.desktop", "posestack.png", Path.Combine("content", "Fonts") })
        {
            // The list mixes files with a folder (content/Fonts), so either kind of entry counts
            // as present.
            Assert.True(File.Exists(Path.Combine(folder, file)) || Directory.Exists(Path.Combine(folder, file)), $"{file} is not in the published folder");
        }

        var entry = File.ReadAllLines(Path.Combine(folder, "posestack.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Exec=posestack", entry);
        Assert.Contains("Icon=posestack", entry);

        var executable = Path.Combine(folder, "posestack");
        var (versionCode, version) = Run(executable, ["--version"], folder, sdk: false);
        // The output includes standard error, so this exact match also fails if the program prints
        // a warning there.
        Assert.Equal((0, $"posestack {BaseSystem.CommonDefines.GAME_VERSION}\n"), (versionCode, version));

        // The "fresh" folder is not created here: the program has to make it before it can write
        // its log and screenshot.
        var data = Path.Combine(TestEngines.TempDirectory(), "fresh");
        var shot = Path.Combine(data, "last.png");
        var (code, output) = Run(executable, ["--headless", "--frames", "120", "--seed", "1", "--data-dir", data, "--screenshot", shot], folder, sdk: false);
        Assert.True(code == 0, output);
        Assert.Contains("first frame presented (headless)", output, StringComparison.Ordinal);
        Assert.Contains("scene 'Logo' loaded", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "posestack.log")), output);
        // No --screen is passed, so 540 by 960 is the default size. The "is var" pattern only
        // gives the decoded frame a name, so that it is read once.
        Assert.Equal((540, 960), Frame.ReadPng(shot) is var f ? (f.Width, f.Height) : default);
    }

    /// <summary>The icon beside the published executable is the painted one, so the two never drift apart.</summary>
    [Fact]
    public void TheCommittedIconIsTheOneTheGamePaints()
    {
        var committed = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(RepositoryRoot(), "src", "Desktop", "packaging", "posestack.png")));
        using var painted = IconArt.Paint(IconArt.DesignSize);

        Assert.True(
            committed.Pixels.AsSpan().SequenceEqual(painted.Pixels),
            "src/Desktop/packaging/posestack.png is not the painted icon; write it again with: dotnet run --project tools/ArtDump -- out/art && cp out/art/Icon.png src/Desktop/packaging/posestack.png");
    }

    private static string RepositoryRoot()
    {
        // The test binaries lie some levels below the repository root, so each parent is tried
        // until one holds the solution file; past the drive's root, Parent is null and the loop
        // ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PoseStack.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"no PoseStack.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Runs a program to its end, with standard output and error together. Without the SDK it runs
    /// on an environment of only a plain PATH, as a player's desktop starts it: no DOTNET_ROOT and
    /// no dotnet on the path.
    /// </summary>
    private static (int Code, string Output) Run(string program, string[] args, string directory, bool sdk, int timeoutSeconds = 60)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = directory,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (!sdk)
        {
            // Clearing has to come first, since it would also remove the two variables set next.
            start.Environment.Clear();
            start.Environment["PATH"] = "/usr/bin:/bin";
            start.Environment["HOME"] = TestEngines.TempDirectory();
        }

        using var p = Process.Start(start)!;
        // Both pipes are read while the program runs; if one filled up unread, the program would
        // block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end within {timeoutSeconds} s");
        }

        p.WaitForExit();
        // Result waits for each stream to end. The two texts are joined, not interleaved: all of
        // standard output comes before any of standard error.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
