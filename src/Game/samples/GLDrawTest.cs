using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;

/// <summary>
/// Draws thin white lines over the finished frame, given in screen pixels (origin bottom-left, y
/// up). Lines are numbered and only ever added or moved. They are drawn in the GUI pass, which
/// comes after the cameras and the canvases, so they lie over the rendered image.
/// </summary>
public sealed class GLDrawTest : Behaviour
{
    /// <summary>Lines are this many pixels across, measured along the screen's width.</summary>
    private const float LINE_WIDTH = 3f;

    /// <summary>What the lines are drawn with; none draws them in plain vertex colour. Set by the scene.</summary>
    public Texture? m_mat;

    private readonly List<DrawLineData> m_drawLineData = [];

    /// <summary>The lines, by number.</summary>
    internal IReadOnlyList<DrawLineData> DrawLines => m_drawLineData;

    /// <summary>Moves line <paramref name="no"/>; a number at or past the end adds one line at the end instead, whatever the number.</summary>
    public void SetDrawLine(int no, Vector2 start, Vector2 end)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(no);
        if (no >= m_drawLineData.Count)
        {
            m_drawLineData.Add(new DrawLineData(start, end));
            return;
        }

        m_drawLineData[no].start = start;
        m_drawLineData[no].end = end;
    }

    protected override void OnGui()
    {
        if (m_drawLineData.Count == 0)
        {
            return;
        }

        // Normalised screen coordinates: (0, 0) bottom-left, (1, 1) top-right.
        var screen = new Vector2(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);
        for (var i = 0; i < m_drawLineData.Count; i++)
        {
            var line = m_drawLineData[i];
            DrawLine(line.start / screen, line.end / screen, screen);
        }
    }

    /// <summary>
    /// One line from a to b in normalised coordinates, as a quad whose half-width is taken along the
    /// screen's width; a zero-length line is a quad with no area.
    /// </summary>
    private void DrawLine(Vector2 a, Vector2 b, Vector2 screen)
    {
        var across = new Vector2(b.Y - a.Y, a.X - b.X);
        var length = across.Length();
        var n = length > 0f ? across / length * (1f / screen.X * LINE_WIDTH * 0.5f) : Vector2.Zero;
        Gui.DrawQuad(ToGui(a - n, screen), ToGui(a + n, screen), ToGui(b + n, screen), ToGui(b - n, screen), Color.White, m_mat);
    }

    /// <summary>From normalised y-up coordinates to GUI pixels (origin top-left, y down).</summary>
    private static Vector2 ToGui(Vector2 p, Vector2 screen) => new(p.X * screen.X, (1f - p.Y) * screen.Y);

    /// <summary>One line, in screen pixels with the origin at the bottom-left.</summary>
    public sealed class DrawLineData
    {
        public Vector2 start;

        public Vector2 end;

        public DrawLineData(Vector2 s, Vector2 e)
        {
            start = s;
            end = e;
        }
    }
}
