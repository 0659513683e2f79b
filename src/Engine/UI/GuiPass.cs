using System.Numerics;
using PoseStack.Engine.Input;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Text;

namespace PoseStack.Engine.UI;

/// <summary>
/// The immediate-mode GUI pass of one engine: between <see cref="Begin"/> and <see cref="End"/>
/// the <see cref="Gui"/> calls of the behaviours' GUI step draw into the screen list, above the
/// canvases, and read this frame's pointer for their clicks.
/// </summary>
internal sealed class GuiPass
{
    private readonly PlatformInput _input;
    private readonly List<TextLayout> _guiLayouts = [];
    private DrawList? _guiList;
    private int _guiLayoutIndex;
    private bool _guiHeld;
    private bool _guiReleased;
    private Vector2 _guiPressPosition;
    private Vector2 _guiReleasePosition;
    private int _guiFinger = int.MinValue;

    public GuiPass(PlatformInput input)
    {
        _input = input;
    }

    /// <summary>Starts the pass: reads this frame's pointer and lets <see cref="Gui"/> draw into the screen list.</summary>
    public void Begin(DrawList screen)
    {
        _guiList = screen;
        _guiLayoutIndex = 0;
        Gui.Current = this;
        ReadGuiPointer();
    }

    public void End()
    {
        _guiList = null;
        if (Gui.Current == this)
        {
            Gui.Current = null;
        }
    }

    internal void GuiRect(Rect rect, Color color, Texture? texture) =>
        GuiQuad(
            new Vector2(rect.XMin, rect.YMin),
            new Vector2(rect.XMax, rect.YMin),
            new Vector2(rect.XMax, rect.YMax),
            new Vector2(rect.XMin, rect.YMax),
            color,
            texture);

    internal void GuiQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, Texture? texture)
    {
        if (color.A <= 0f || _guiList is null)
        {
            return;
        }

        _guiList.Add(new DrawQuad
        {
            P0 = p0,
            P1 = p1,
            P2 = p2,
            P3 = p3,
            Uv0 = new Vector2(0f, 1f),
            Uv1 = new Vector2(1f, 1f),
            Uv2 = new Vector2(1f, 0f),
            Uv3 = new Vector2(0f, 0f),
            Color = color,
            Texture = texture,
            SortKey = UiSystem.GuiSortKey,
        });
    }

    internal void GuiText(Rect rect, string? text, GuiStyle style)
    {
        var font = style.Font ?? Fonts.Default;
        if (_guiList is null || font is null || string.IsNullOrEmpty(text) || style.TextColor.A <= 0f)
        {
            return;
        }

        // Immediate-mode text has no object to keep its layout; the n-th text of a pass reuses the
        // n-th layout, which lays out again only when what is drawn there changes.
        if (_guiLayoutIndex == _guiLayouts.Count)
        {
            _guiLayouts.Add(new TextLayout());
        }

        var layout = _guiLayouts[_guiLayoutIndex++];
        var settings = new TextSettings(font, Math.Max(1, style.FontSize), rect.Width, rect.Height, style.Alignment, style.WordWrap);
        layout.Update(text, settings);
        layout.AppendTo(_guiList, rect.Position, style.TextColor, UiSystem.GuiSortKey);
    }

    /// <summary>True when this frame completed a press and release that both lay in the rectangle (GUI pixels, y down).</summary>
    internal bool GuiClicked(Rect rect) => _guiReleased && rect.Contains(_guiPressPosition) && rect.Contains(_guiReleasePosition);

    private void ReadGuiPointer()
    {
        var input = _input;
        var height = input.ScreenHeight;
        _guiReleased = false;
        if (input.Platform == PlatformKind.Handheld)
        {
            // The first finger down drives the GUI until it lifts.
            for (var i = 0; i < input.Touches.Count; i++)
            {
                var touch = input.Touches[i];
                var position = new Vector2(touch.Position.X, height - touch.Position.Y);
                if (touch.Phase == TouchPhase.Began && !_guiHeld)
                {
                    _guiHeld = true;
                    _guiFinger = touch.FingerId;
                    _guiPressPosition = position;
                }

                if (_guiHeld && touch.FingerId == _guiFinger && touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _guiHeld = false;
                    _guiReleased = touch.Phase == TouchPhase.Ended;
                    _guiReleasePosition = position;
                }
            }

            return;
        }

        var mouse = new Vector2(input.MousePosition.X, height - input.MousePosition.Y);
        if (input.GetMouseButtonDown(0))
        {
            _guiHeld = true;
            _guiPressPosition = mouse;
        }

        if (_guiHeld && input.GetMouseButtonUp(0))
        {
            _guiHeld = false;
            _guiReleased = true;
            _guiReleasePosition = mouse;
        }
        else if (_guiHeld && !input.GetMouseButton(0) && !input.GetMouseButtonDown(0))
        {
            _guiHeld = false;
        }
    }
}
