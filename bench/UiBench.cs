/*
 * Measures engine frames for four scenarios, each in a GameEngine of its own with an empty scene,
 * to which Measure adds a canvas, a GUI behaviour or nothing. Warm-up and measurement both go
 * through the local Step, which shares the label list, the prepared texts and a running frame
 * number. Each repeat yields average time and allocated bytes per frame, and the medians over the
 * repeats are reported. The empty scenario gives the baseline for reading the others.
 */
using System.Diagnostics;
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Text;
using PoseStack.Engine.UI;

namespace PoseStack.Bench;

/// <summary>
/// A canvas of 20 labels and 4 images, and a GUI pass of 10 labels and 2 buttons, built into quads
/// every frame: the cost of the UI part of a frame and what it allocates once warm.
/// </summary>
public sealed class UiBench : IBenchGroup
{
    private const int Warmup = 300;
    private const double WarmupSeconds = 1.0;
    private const int Frames = 1000;
    private const int Repeats = 7;

    public string Name => "ui";

    public void Run(BenchReport report)
    {
        Measure(report, "empty", Scenario.Empty);
        Measure(report, "canvas", Scenario.Canvas);
        Measure(report, "canvas_text_changing", Scenario.CanvasTextChanging);
        Measure(report, "gui", Scenario.Gui);
    }

    private enum Scenario
    {
        /// <summary>Nothing built: the engine's own frame, to subtract from the others.</summary>
        Empty,
        Canvas,
        CanvasTextChanging,
        Gui,
    }

    private static void Measure(BenchReport report, string name, Scenario scenario)
    {
        var dir = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N"));
        using var engine = new GameEngine(new EngineOptions { DataDirectory = dir, LogToFile = false, LogToConsole = false, ScreenWidth = 1080, ScreenHeight = 1920 });
        engine.Scenes.Register("Ui", _ => { });
        engine.Scenes.LoadNow("Ui");
        // Without a default font the scenario ends here with a message on standard error and
        // reports no figures.
        if (Fonts.Default is null)
        {
            Console.Error.WriteLine("ui: the default font is missing from the content folder");
            return;
        }

        var labels = new List<Label>();
        if (scenario == Scenario.Gui)
        {
            new SceneObject("gui").AddBehaviour<GuiScreen>();
        }
        else if (scenario != Scenario.Empty)
        {
            BuildCanvas(labels);
        }

        var changingText = scenario == Scenario.CanvasTextChanging;

        // Texts to cycle through, made up front: the game's labels change by assigning finished strings.
        var texts = new string[16];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = $"Height {i * 0.37f:0.00} m";
        }

        var frame = 0;
        void Step()
        {
            if (changingText)
            {
                for (var i = 0; i < labels.Count; i++)
                {
                    // Moves each label on by one text per frame, so its string always differs from
                    // the frame before. Label 3 shows text 2 in frame 15, as 18 % 16 is 2, and
                    // text 3 in frame 16.
                    labels[i].Text = texts[(frame + i) % texts.Length];
                }
            }

            engine.RunFrame(1f / 60f);
            frame++;
        }

        // Long enough for the JIT to finish optimising the frame's code, which takes real time, not frames.
        var warmupStart = Stopwatch.GetTimestamp();
        // Goes on until both minimums are met: a fast machine runs more than 300 frames to fill
        // the second, a slow one takes longer than a second.
        for (var i = 0; i < Warmup || Stopwatch.GetElapsedTime(warmupStart).TotalSeconds < WarmupSeconds; i++)
        {
            Step();
        }

        var micros = new double[Repeats];
        var bytes = new double[Repeats];
        for (var r = 0; r < Repeats; r++)
        {
            // Counts this thread's allocations only; the counter is read outside the timed span at
            // both ends.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Frames; i++)
            {
                Step();
            }

            var elapsed = Stopwatch.GetElapsedTime(start);
            // Dividing as double keeps fractions: 500 bytes over 1000 frames show as 0.5 B, not 0.
            bytes[r] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
            micros[r] = elapsed.TotalMicroseconds / Frames;
        }

        report.Figure($"{name}.frame", Median(micros), "us");
        report.Figure($"{name}.bytes", Median(bytes), "B");
        // The list as the last frame left it, not an average over frames.
        report.Figure($"{name}.quads", engine.Rendering.ScreenList.Count, "quads");
    }

    private static void BuildCanvas(List<Label> labels)
    {
        var obj = new SceneObject("Canvas");
        obj.AddBehaviour<Canvas>();
        obj.AddBehaviour<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
        obj.AddBehaviour<UiHitTester>();
        for (var i = 0; i < 4; i++)
        {
            var image = new SceneObject($"Image{i}", obj).AddBehaviour<Image>();
            // Each image takes a quarter of the height: image 1 spans 0.25 to 0.5.
            image.RectTransform.Set(new Vector2(0f, i * 0.25f), new Vector2(1f, (i + 1) * 0.25f), Vector2.Zero, new Vector2(-20f, -20f));
            image.Color = new Color(0.2f, 0.3f + i * 0.1f, 0.5f, 0.8f);
        }

        for (var i = 0; i < 20; i++)
        {
            var label = new SceneObject($"Label{i}", obj).AddBehaviour<Label>();
            // Rows are 60 apart and 50 high; the offsets run from -20 to -1160, within the
            // reference height of 1280.
            label.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -20f - i * 60f), new Vector2(-40f, 50f));
            label.Text = i % 2 == 0 ? $"Label number {i}: stack the figures" : "タワーを高く積み上げよう";
            label.FontSize = 28;
            // Cycles through the values 0 to 8, so label 9 starts again at 0.
            label.Alignment = (TextAnchor)(i % 9);
            labels.Add(label);
        }
    }

    /// <summary>
    /// Sorts the caller's array in place, which loses the order of the repeats. Seven values give
    /// index 3, the true middle; an even count would give the upper of the middle two, and an empty
    /// array throws.
    /// </summary>
    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    /// <summary>A developer screen: a column of labels and two buttons.</summary>
    private sealed class GuiScreen : Behaviour
    {
        /// <summary>
        /// Built once with the behaviour, so the measured frames do not include creating a style.
        /// </summary>
        private readonly GuiStyle _style = new(Gui.Skin.Label) { FontSize = 24 };
        private readonly string[] _lines = ["touchCount:0", "isPinch:False", "pinchRatio:1", "pinchDelta:0", "Record[0]", "\tid:-1", "\tstate:Illegal", "\ttime:0", "\tposition:<0, 0>", "IsFlick:False"];

        protected override void OnGui()
        {
            for (var i = 0; i < _lines.Length; i++)
            {
                Gui.Label(new Rect(20f, 20f + i * 40f, 600f, 40f), _lines[i], _style);
            }

            Gui.Button(new Rect(0f, 600f, 300f, 100f), "save");
            Gui.Button(new Rect(0f, 700f, 300f, 100f), "load");
        }
    }
}
