using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.UI;

/// <summary>
/// Immediate-mode GUI for developer screens: controls are drawn and answered by the call that names
/// them, inside a behaviour's GUI pass, every frame. Coordinates are screen pixels with the origin
/// at the top-left and y down. Controls draw above the world and every canvas, in call order. The
/// pointer is the mouse's left button on a desktop and the first finger down on a handheld.
/// </summary>
public static class Gui
{
    /// <summary>The default styles; change them, or copy one into a style of your own.</summary>
    public static GuiSkin Skin { get; } = new();

    [ThreadStatic]
    private static GuiPass? s_current;

    /// <summary>The GUI pass running on this thread now; per thread like <see cref="GameEngine.Current"/>.</summary>
    internal static GuiPass? Current
    {
        get => s_current;
        set => s_current = value;
    }

    /// <summary>Draws a button; true in the frame in which a press that began on it is released on it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        var ui = Pass();
        style ??= Skin.Button;
        ui.GuiRect(rect, style.BackgroundColor, null);
        ui.GuiText(rect, text, style);
        return ui.GuiClicked(rect);
    }

    public static void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        var ui = Pass();
        style ??= Skin.Label;
        ui.GuiRect(rect, style.BackgroundColor, null);
        ui.GuiText(rect, text, style);
    }

    /// <summary>Draws a whole texture stretched over the rectangle.</summary>
    public static void DrawTexture(Rect rect, Texture? texture)
    {
        var ui = Pass();
        if (texture is not null && !texture.IsDestroyed)
        {
            ui.GuiRect(rect, Color.White, texture);
        }
    }

    /// <summary>
    /// Draws any quadrilateral through four corners (GUI pixels), given in order round its edge, in
    /// a plain colour or a texture tinted by it; for lines and shapes a rectangle cannot express.
    /// The texture's corners (0, 1), (1, 1), (1, 0) and (0, 0) map to the four corners in turn.
    /// </summary>
    public static void DrawQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, Texture? texture = null)
    {
        var ui = Pass();
        if (texture is null || !texture.IsDestroyed)
        {
            ui.GuiQuad(p0, p1, p2, p3, color, texture);
        }
    }

    private static GuiPass Pass() =>
        Current ?? throw new InvalidOperationException("GUI controls are drawn only during the GUI pass (a behaviour's OnGui)");
}
