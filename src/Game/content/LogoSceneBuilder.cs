/*
 * Builds the logo screen on one canvas: a full-size sky, an emblem and three labels filled from
 * the text table. The emblem and labels then go to a LogoScene behaviour on a separate object; the
 * sky is left out of that list.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.UI;
using PoseStack.Game.Content.Art;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content;

/// <summary>The logo scene: the game's emblem, its name and tagline on a calm sky, faded in and out.</summary>
internal static class LogoSceneBuilder
{
    public const string SceneName = "Logo";

    public static void Build(Scene scene)
    {
        var canvas = UiBuilder.Canvas("LogoCanvas", 0).SceneObject;
        UiBuilder.Image(UiBuilder.Stretch(canvas, "Sky"), null, Color.FromRgb(0xCFEFFF));

        var emblem = UiBuilder.Image(UiBuilder.Rect(canvas, "Emblem", new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(360f, 360f)), GameArt.LogoEmblem, Color.White);
        var title = UiBuilder.LocalizedLabel(UiBuilder.Rect(canvas, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(640f, 110f)), "game_title", 84, P.Coral);
        var tagline = UiBuilder.LocalizedLabel(UiBuilder.Rect(canvas, "Tagline", new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(640f, 60f)), "logo_tagline", 32, P.Navy);
        // Anchored to the bottom edge, while the items above hang from the centre, so it stays 90
        // units up when the Expand scaler makes the canvas taller than 1280.
        var credit = UiBuilder.LocalizedLabel(UiBuilder.Rect(canvas, "Credit", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(640f, 40f)), "logo_credit", 24, P.Charcoal, bold: false);

        new SceneObject("LogoScene").AddBehaviour(new global::Logo.LogoScene { m_images = [emblem, title, tagline, credit] });
    }
}
