using System.Numerics;
using BaseSample;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Content;

/// <summary>
/// The banner list scene "SampleBanner": a strip of coloured banners in a view at the middle of the
/// screen, one banner wide with half of each neighbour beside it and nothing beyond, the flick/drag
/// mode toggle above the view and the sample's title at the top.
/// </summary>
public static class SampleBannerSceneBuilder
{
    public const string SceneName = "SampleBanner";

    public const int BannerCount = 6;

    /// <summary>The view's size in canvas units; the banner in place sits at its centre.</summary>
    public static readonly Vector2 ViewSize = new(390f, 260f);

    private const float BannerHeight = 240f;

    private static readonly Color[] BannerColors =
    [
        new(0.89f, 0.42f, 0.36f),
        new(0.95f, 0.68f, 0.30f),
        new(0.55f, 0.76f, 0.38f),
        new(0.30f, 0.67f, 0.72f),
        new(0.40f, 0.50f, 0.84f),
        new(0.66f, 0.45f, 0.78f),
    ];

    public static void Build(Scene scene) => Build(scene, BannerCount);

    /// <summary>The scene with a strip of <paramref name="bannerCount"/> banners, "Banner 1" onwards.</summary>
    internal static void Build(Scene scene, int bannerCount)
    {
        var root = new SceneObject("SampleBanner");
        root.AddBehaviour<BannerTest>();

        var canvas = UiBuilder.Canvas("SampleBannerCanvas");
        UiBuilder.Background(canvas.SceneObject, new Color(0.93f, 0.92f, 0.88f));

        var band = UiBuilder.Span(canvas.SceneObject, "Title", new Vector2(0f, 1f), Vector2.One, Vector2.Zero, new Vector2(0f, 120f), new Vector2(0.5f, 1f));
        var title = UiBuilder.FullLabel(band.SceneObject, "TitleText", "Banner", 48, new Color(0.25f, 0.25f, 0.28f));
        UiBuilder.Localize(title, "sample_banner");

        // In flick mode the sample turns this image's hits off; in drag mode it catches the drags.
        var viewRect = UiBuilder.Span(canvas.SceneObject, "BannerScrollView", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, ViewSize);
        var view = viewRect.SceneObject;
        view.AddBehaviour<Image>().Color = new Color(0f, 0f, 0f, 0.08f);

        // The strip shows only inside the view: the viewport clips what scrolls past its edges.
        var viewport = UiBuilder.Stretch(view, "Viewport");
        viewport.SceneObject.AddBehaviour<RectMask>();

        // Anchored at the view's centre with its pivot on its left edge, so x -100 centres banner 0.
        var content = UiBuilder.Span(viewport.SceneObject, "Content", new Vector2(0.5f), new Vector2(0.5f), new Vector2(BannerScrollRectTest.START_POSITION_X, 0f), new Vector2(0f, BannerHeight), new Vector2(0f, 0.5f));
        content.SceneObject.AddBehaviour<HorizontalLayoutGroup>();
        for (var i = 0; i < bannerCount; i++)
        {
            AddBanner(content.SceneObject, i);
        }

        AddModeToggle(view);
        view.AddBehaviour(new BannerScrollRectTest { Content = content, Horizontal = true, Vertical = false });
    }

    private static void AddBanner(SceneObject content, int index)
    {
        var number = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rect = UiBuilder.Span(content, "Banner" + number, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(BannerScrollRectTest.BANNER_WIDTH, BannerHeight));
        var image = rect.SceneObject.AddBehaviour<Image>();
        image.Color = BannerColors[index % BannerColors.Length];

        // Banners let hits through: in flick mode nothing may start a drag under the flick.
        image.RaycastTarget = false;
        UiBuilder.FullLabel(rect.SceneObject, "Label", "Banner " + number, 32, Color.White);
    }

    /// <summary>The mode switch above the view: on is flick mode, off drag mode.</summary>
    private static void AddModeToggle(SceneObject view)
    {
        var rect = UiBuilder.Span(view, "ModeToggle", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(220f, 64f), new Vector2(0.5f, 0f));
        var toggle = rect.SceneObject.AddBehaviour<Toggle>();
        toggle.Color = new Color(0.25f, 0.27f, 0.32f);

        var box = UiBuilder.Span(rect.SceneObject, "Box", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(40f, 40f));
        box.SceneObject.AddBehaviour<Image>().Color = new Color(0.9f, 0.9f, 0.9f);
        var mark = UiBuilder.Span(box.SceneObject, "Checkmark", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(24f, 24f));
        var checkmark = mark.SceneObject.AddBehaviour<Image>();
        checkmark.Color = new Color(0.25f, 0.55f, 0.85f);
        toggle.Checkmark = checkmark;

        var labels = UiBuilder.Span(rect.SceneObject, "Labels", Vector2.Zero, Vector2.One, new Vector2(30f, 0f), new Vector2(-60f, 0f));
        var flick = UiBuilder.FullLabel(labels.SceneObject, "FlickLabel", "Flick", 32, Color.White);
        UiBuilder.Localize(flick, "sample_flick_mode");
        var drag = UiBuilder.FullLabel(labels.SceneObject, "DragLabel", "Drag", 32, Color.White);
        UiBuilder.Localize(drag, "sample_drag_mode");
        rect.SceneObject.AddBehaviour(new ToggleLabels { OnLabel = flick, OffLabel = drag });
    }
}
