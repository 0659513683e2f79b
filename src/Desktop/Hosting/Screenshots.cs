using System.Globalization;
using PoseStack.Engine;
using PoseStack.Engine.Input;

namespace PoseStack.Desktop.Hosting;

/// <summary>Screenshots of the last frame: F12 saves one into the data folder's screenshots/, --screenshot one on exit.</summary>
public static class Screenshots
{
    public const string Folder = "screenshots";

    /// <summary>Call after a frame has run: saves that frame when F12 went down in it, and logs where.</summary>
    public static void TakeOnF12(GameEngine engine)
    {
        if (!engine.Input.GetKeyDown(Key.F12))
        {
            return;
        }

        var name = string.Create(CultureInfo.InvariantCulture, $"posestack-{DateTime.Now:yyyyMMdd-HHmmss}-frame{engine.Time.FrameCount}.png");
        Save(engine, Path.Combine(engine.Options.DataDirectory, Folder, name));
    }

    /// <summary>Writes the last frame as a PNG file of the screen's size; a failure is logged, not thrown.</summary>
    public static void Save(GameEngine engine, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            engine.Rendering.SaveScreenshot(full);
            engine.Log.Info($"screenshot: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"screenshot: cannot write {path}: {e.Message}");
        }
    }
}
