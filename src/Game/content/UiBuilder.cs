using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Text;
using PoseStack.Engine.UI;
using PoseStack.Game.Content.Art;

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

    /// <summary>
    /// A label whose text comes from the text table by id (it shows "* error *" for an unknown id).
    /// Built when the table is ready (a screen spawned mid-round), it has its text from the start,
    /// so whatever is sized to it is right in the first frame drawn.
    /// </summary>
    public static Label LocalizedLabel(RectTransform rt, string textId, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var table = LocalizeTextManager.Instance;
        var label = Label(rt, table is not null && table.IsReady() ? table.Get(textId) ?? "" : "", fontSize, color, alignment, bold);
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

    /// <summary>
    /// A ribbon painted behind a text from the table, sized to that text in every language: the
    /// band leaves the text clear of its stitching above and below, the tails hang out beside and
    /// below it. Placed by its pivot at a point of its parent; returns the ribbon's object.
    /// </summary>
    public static SceneObject Ribbon(SceneObject parent, string name, string textId, int fontSize, Color color, ImagePainting painting, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var rt = Rect(parent, name, anchor, position, Vector2.One, pivot);

        // From the band's edge: the outline, the stitching and the clear room to the text.
        var textInsetY = 6f + HudPainter.RibbonStitchInset + 2.5f + HudPainter.RibbonTextClearance;
        const float textInsetX = 36f;
        var bandX = 2f * HudPainter.RibbonTailOut;
        var text = Span(rt.SceneObject, "Text", Vector2.Zero, Vector2.One, new Vector2(0f, HudPainter.RibbonTailDrop * 0.5f), new Vector2(-bandX, -HudPainter.RibbonTailDrop));
        var label = LocalizedLabel(text, textId, fontSize, color);
        rt.SceneObject.AddBehaviour(new TextSizeFitter
        {
            Source = label,
            Padding = new Vector2(bandX + 2f * textInsetX, HudPainter.RibbonTailDrop + 2f * textInsetY),
            MinSize = new Vector2(bandX + 200f, 0f),
            MaxWidth = CommonDefines.GAME_CANVAS_WIDTH - 20f,
        });

        // After the fitter, whose created call gives the ribbon its text's size: painted once, at that size.
        Image(rt, null, Color.White).Painting = painting;
        return rt.SceneObject;
    }
}
