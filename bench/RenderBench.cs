using System.Diagnostics;
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Text;
using PoseStack.Engine.UI;

namespace PoseStack.Bench;

/// <summary>
/// A 540 by 960 screen with 200 sprites cut from one 512 by 512 atlas, each drawn 64 by 64 pixels,
/// a tenth of them turning every frame, and 20 labels on a canvas over them. "build" is a headless
/// frame that only makes the draw list; "frame" also rasterises it with the software backend.
/// </summary>
public sealed class RenderBench : IBenchGroup
{
    private const int Sprites = 200;
    private const int Labels = 20;
    private const int WarmUpFrames = 30;
    private const int MeasuredFrames = 200;

    public string Name => "render";

    public void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
        using var engine = new GameEngine(new EngineOptions { DataDirectory = dir, LogToFile = false, LogToConsole = false, ScreenWidth = 540, ScreenHeight = 960 });
        engine.Scenes.Register("RenderBench", _ => { });
        engine.Scenes.LoadNow("RenderBench");
        var software = new SoftwareRenderer { ScreenTarget = new Texture(540, 960, "Screen") };

        var camera = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag }.AddBehaviour<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 9.6f;
        camera.BackgroundColor = new Color(0.5f, 0.7f, 0.9f, 1f);

        var atlas = MakeAtlas();
        var cells = new Sprite[64];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = new Sprite(atlas, new Rect(i % 8 * 64, i / 8 * 64, 64, 64), new Vector2(0.5f, 0.5f), 50f);
        }

        var rng = new Random(7);
        var transforms = new Transform[Sprites];
        for (var i = 0; i < Sprites; i++)
        {
            var obj = new SceneObject($"Sprite{i}");
            obj.Transform.SetLocalPositionAndRotation(
                new Vector3((float)(rng.NextDouble() * 5 - 2.5), (float)(rng.NextDouble() * 18 - 9), 0),
                Rotations.AboutZ((float)(rng.NextDouble() * 360)));
            var r = obj.AddBehaviour<SpriteRenderer>();
            r.Sprite = cells[i % cells.Length];
            r.SortingOrder = i % 3;
            transforms[i] = obj.Transform;
        }

        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        for (var i = 0; i < Labels; i++)
        {
            var rt = new SceneObject($"Label{i}", canvas).AddBehaviour<RectTransform>();
            rt.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f - i * 46f), new Vector2(500f, 44f));
            var label = rt.SceneObject.AddBehaviour<Label>();
            label.Text = $"Label {i + 1}: stack the figures high";
            label.FontSize = 26;
            label.Alignment = TextAnchor.MiddleCenter;
        }

        // Headless without a backend: the frame builds the screen list and stops there.
        engine.Rendering.Backend = null;
        var (buildMs, buildBytes) = Measure(engine, transforms);
        engine.Rendering.Backend = software;
        var (frameMs, frameBytes) = Measure(engine, transforms);

        report.Figure("build.sprites200.labels20.ms", buildMs, "ms");
        report.Figure("build.sprites200.labels20.bytes", buildBytes, "B");
        report.Figure("frame540x960.sprites200.labels20.ms", frameMs, "ms");
        report.Figure("frame540x960.sprites200.labels20.bytes", frameBytes, "B");
        report.Figure("frame540x960.quads", engine.Rendering.ScreenList.Count, "quads");
    }

    /// <summary>Median frame time and mean bytes allocated per frame, warm-up excluded.</summary>
    private static (double Ms, double Bytes) Measure(GameEngine engine, Transform[] transforms)
    {
        var times = new double[MeasuredFrames];
        long bytes = 0;
        for (var frame = -WarmUpFrames; frame < MeasuredFrames; frame++)
        {
            // A tenth of the sprites turn each frame, as falling figures do.
            for (var i = 0; i < transforms.Length; i += 10)
            {
                transforms[i].Rotate(new Vector3(0, 0, 1));
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            engine.RunFrame(1f / 60f);
            var end = Stopwatch.GetTimestamp();
            if (frame >= 0)
            {
                times[frame] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
        }

        Array.Sort(times);
        return (times[times.Length / 2], (double)bytes / MeasuredFrames);
    }

    private static Texture MakeAtlas()
    {
        // 64 cells of 64 by 64: a filled disc of one colour each, transparent outside, as figure sprites are.
        var atlas = new Texture(512, 512, "Atlas");
        for (var y = 0; y < 512; y++)
        {
            for (var x = 0; x < 512; x++)
            {
                var cell = y / 64 * 8 + x / 64;
                var dx = x % 64 - 31.5f;
                var dy = y % 64 - 31.5f;
                var inside = dx * dx + dy * dy < 30 * 30;
                atlas.SetPixel(x, y, inside ? Texture.Pack((byte)(cell * 4), (byte)(255 - cell * 3), (byte)(cell * 37), 255) : 0u);
            }
        }

        atlas.Apply();
        return atlas;
    }
}
