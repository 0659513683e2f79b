using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Text;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Content;

/// <summary>The canvas pieces the developer scenes are made of, laid out against the game's portrait reference.</summary>
internal static class ContentUi
{
    /// <summary>A screen-space canvas scaling against the game's reference resolution, with a hit tester.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddBehaviour<Canvas>();
        canvas.SortingOrder = sortingOrder;
        obj.AddBehaviour<CanvasScaler>().ReferenceResolution = new Vector2(CommonDefines.GAME_CANVAS_WIDTH, CommonDefines.GAME_CANVAS_HEIGHT);
        obj.AddBehaviour<UiHitTester>();
        return canvas;
    }

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = new SceneObject(name, parent).AddBehaviour<RectTransform>();
        rt.Set(anchorMin, anchorMax, position, size, pivot);
        return rt;
    }

    /// <summary>A plain image over the whole of its parent that lets pointer hits through.</summary>
    public static Image Background(SceneObject parent, Color color)
    {
        var image = Rect(parent, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddBehaviour<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A label over the whole of its parent.</summary>
    public static Label Label(SceneObject parent, string name, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddBehaviour<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>Fills a label from the text table once it is ready; the authored text shows until then.</summary>
    public static void Localize(Label label, string textId) => label.SceneObject.AddBehaviour<SetLocalize>().m_textId = textId;
}
