using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Text;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Content;

/// <summary>Small helpers that scene builders use to lay out canvases, images and labels.</summary>
internal static class UiBuilder
{
    /// <summary>
    /// A screen-space canvas scaling against the portrait reference size, catching presses. It
    /// expands: matched by width, a landscape or wide window blew the layout up until the drop
    /// button covered the floor and the progress panel the character.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent);
        var canvas = obj.AddBehaviour<Canvas>();
        var scaler = obj.AddBehaviour<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(CommonDefines.GAME_CANVAS_WIDTH, CommonDefines.GAME_CANVAS_HEIGHT);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        obj.AddBehaviour<UiHitTester>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element anchored at a point of its parent (0..1 on each axis), at an offset, of a size in canvas units.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = new SceneObject(name, parent).AddBehaviour<RectTransform>();
        rt.Set(anchor, anchor, position, size, pivot);
        return rt;
    }

    /// <summary>An element spanning its parent between two anchors, at an offset, with a size delta.</summary>
    public static RectTransform Span(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = new SceneObject(name, parent).AddBehaviour<RectTransform>();
        rt.Set(anchorMin, anchorMax, position, size, pivot);
        return rt;
    }

    /// <summary>A plain image over the whole of its parent that lets pointer hits through.</summary>
    public static Image Background(SceneObject parent, Color color) => Image(Stretch(parent, "Background"), null, color);

    /// <summary>A label over the whole of a new child of its parent.</summary>
    public static Label FullLabel(SceneObject parent, string name, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Label(Stretch(parent, name), text, fontSize, color, alignment, bold: false);

    /// <summary>Fills a label from the text table once it is ready; the authored text shows until then.</summary>
    public static void Localize(Label label, string textId) => label.SceneObject.AddBehaviour(new SetLocalize { m_textId = textId });

    /// <summary>An element stretched over its whole parent.</summary>
    public static RectTransform Stretch(SceneObject parent, string name)
    {
        var rt = new SceneObject(name, parent).AddBehaviour<RectTransform>();
        rt.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    public static Image Image(RectTransform rt, Sprite? sprite, Color color, bool catchesHits = false)
    {
        var image = rt.SceneObject.AddBehaviour<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = catchesHits;
        return image;
    }

    /// <summary>A label whose text comes from the text table by id (it shows "* error *" for an unknown id).</summary>
    public static Label LocalizedLabel(RectTransform rt, string textId, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var label = Label(rt, "", fontSize, color, alignment, bold);
        rt.SceneObject.AddBehaviour(new SetLocalize { m_textId = textId });
        return label;
    }

    public static Label Label(RectTransform rt, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var label = rt.SceneObject.AddBehaviour<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Font = bold ? Fonts.Bold : Fonts.Default;
        return label;
    }
}
