using System.Globalization;
using System.Numerics;
using System.Text;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;

namespace BaseSample;

/// <summary>
/// Makes the input layer visible: a marker under every finger, the path of the last flick as a
/// line (through <see cref="m_glDrawTest"/>), and the manager's state with each finger slot's
/// newest sample as text over the whole screen. A developer screen, so its text is built anew
/// every pass.
/// </summary>
public sealed class SampleInput : Behaviour
{
    /// <summary>Drawn under each finger at five times its pixel size. Set by the scene.</summary>
    public Texture? m_touchImage;

    /// <summary>The line drawer that shows the last flick. Set by the scene.</summary>
    public GLDrawTest? m_glDrawTest;

    private const int MARKER_SCALE = 5;
    private const int FONT_SIZE = 24;

    private readonly StringBuilder m_text = new(1024);
    private GuiStyle? m_labelStyle;

    /// <summary>The text of the last GUI pass.</summary>
    internal string Text { get; private set; } = string.Empty;

    protected override void OnGui()
    {
        var m = InputManager.instance!;
        m_labelStyle ??= new GuiStyle(Gui.Skin.Label) { FontSize = FONT_SIZE };
        var screenWidth = Engine.Input.ScreenWidth;
        var screenHeight = Engine.Input.ScreenHeight;

        DrawMarkers(m);

        // The flick points are y down; the line drawer takes y up.
        var isFlick = m.GetFlickPosition(out var start, out var end);
        if (isFlick)
        {
            m_glDrawTest!.SetDrawLine(0, new Vector2(start.X, screenHeight - start.Y), new Vector2(end.X, screenHeight - end.Y));
        }

        var text = m_text.Clear();
        Append(text, "IsFlick:{0}\n", isFlick);
        text.Append("Pinch\n");
        Append(text, "\ttouchCount:{0}\n", m.touchCount);
        Append(text, "\tisPinch:{0}\n", m.isPinch);
        Append(text, "\tpinchRatio:{0}\n", m.pinchRatio);
        Append(text, "\tpinchDelta:{0}\n", m.pinchDelta);
        Append(text, "\tpinchStartLength:{0}\n", m.pinchStartLength);
        Append(text, "\tpinchCurrentLength:{0}\n", m.pinchCurrentLength);
        text.Append('\n');
        for (var k = 0; k < InputManager.FINGER_COUNT; k++)
        {
            var s = m.GetTouchInfoRecord(k)!.FindRecentInfo(0);
            Append(text, "Record[{0}]\n", k);
            Append(text, "\tid:{0}\n", s.id);
            Append(text, "\tstate:{0}\n", s.state);
            Append(text, "\ttime:{0}\n", s.time);
            Append(text, "\tposition:{0}\n", s.position);
            Append(text, "\tappPosition:{0}\n", s.appPosition);
            Append(text, "\tnativePosition:{0}\n", s.nativePosition);
        }

        Text = text.ToString();
        Gui.Label(new Rect(0f, 0f, screenWidth, screenHeight), Text, m_labelStyle);
    }

    // The invariant culture, so the screen reads the same on every machine.
    private static void Append(StringBuilder text, string format, object value) => text.AppendFormat(CultureInfo.InvariantCulture, format, value);

    private void DrawMarkers(InputManager m)
    {
        if (m_touchImage is null)
        {
            return;
        }

        var size = new Vector2(m_touchImage.Width, m_touchImage.Height) * MARKER_SCALE;
        for (var k = 0; k < InputManager.FINGER_COUNT; k++)
        {
            var s = m.GetTouchInfoRecord(k)!.FindRecentInfo(0);
            if (!s.IsIllegal)
            {
                Gui.DrawTexture(new Rect(s.position.X - size.X * 0.5f, s.position.Y - size.Y * 0.5f, size.X, size.Y), m_touchImage);
            }
        }
    }
}
