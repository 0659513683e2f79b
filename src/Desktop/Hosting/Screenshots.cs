using System.Globalization;
using System.Runtime.CompilerServices;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Services;

namespace PoseStack.Desktop.Hosting;

/// <summary>Screenshots of the last frame: F12 saves one into the data folder's screenshots/, --screenshot one on exit.</summary>
public static class Screenshots
{
    public const string Folder = "screenshots";

    // Per engine: whether the last F12 screenshot failed, so a key held on a full disk logs one error, not one a frame.
    private static readonly ConditionalWeakTable<GameEngine, StrongBox<bool>> Failing = new();

    /// <summary>Whether F12 went down in the input the host filled for the next frame; read before the frame runs, since the frame ends its input.</summary>
    public static bool Requested(GameEngine engine) => engine.Input.GetKeyDown(Key.F12);

    /// <summary>Call after a frame has run, with <see cref="Requested"/> of its input: saves that frame when F12 went down in it, and logs where.</summary>
    public static void TakeOnF12(GameEngine engine, bool requested)
    {
        if (!requested)
        {
            return;
        }

        var name = string.Create(CultureInfo.InvariantCulture, $"posestack-{DateTime.Now:yyyyMMdd-HHmmss}-frame{engine.Time.FrameCount}.png");
        var failing = Failing.GetOrCreateValue(engine);
        var path = Path.Combine(engine.Options.DataDirectory, Folder, name);
        var failure = Save(engine, path, quiet: failing.Value);
        failing.Value = failure is not null;
        if (failure is not null)
        {
            // A file cut short by a full disk is no screenshot; this folder is the game's own.
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// Writes the last frame as a PNG file of the screen's size. A failure is logged, not thrown, and
    /// returned as the one line that says so (null when the file was written).
    /// </summary>
    /// <param name="quiet">Leave a failure out of the log (one like it was logged already).</param>
    public static string? Save(GameEngine engine, string path, bool quiet = false)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            engine.Rendering.SaveScreenshot(full);
            engine.Log.Info($"screenshot: {full}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var failure = $"screenshot: cannot write {path}: {RegularFile.Reason(e)}";
            if (!quiet)
            {
                engine.Log.Error(failure);
            }

            return failure;
        }
    }
}
