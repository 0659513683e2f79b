using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.UI;
using PoseStack.Game.Content.Art;
using ProjectName;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content;

/// <summary>The won-round and lost-round screens, drawn over the round in the game's style.</summary>
internal static class EndScreens
{
    /// <summary>The win screen: a confetti burst, the title, and the store review prompt.</summary>
    public static Template Clear(GameArt art) => new("GameClear", () =>
    {
        var canvas = UiBuilder.Canvas("GameClear", 60);
        var root = canvas.SceneObject;
        var burst = UiBuilder.Rect(root, "Burst", new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(560f, 560f));
        UiBuilder.Image(burst, art[ArtNames.UiBurst], Color.White);
        var title = UiBuilder.Rect(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(640f, 110f));
        UiBuilder.LocalizedLabel(title, "clear_title", 64, P.Coral);
        var message = UiBuilder.Rect(root, "Message", new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(600f, 60f));
        UiBuilder.LocalizedLabel(message, "clear_message", 36, P.Navy);

        var panel = UiBuilder.Rect(root, "Review", new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(560f, 160f));
        UiBuilder.Image(panel, art[ArtNames.UiPanel], new Color(1f, 1f, 1f, 0.95f));
        var text = UiBuilder.Rect(panel.SceneObject, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 130f));
        var label = UiBuilder.Label(text, "", 30, P.Charcoal);
        panel.SceneObject.AddBehaviour<ReviewManager>();
        panel.SceneObject.AddBehaviour(new ReviewPrompt { m_label = label });
        return root;
    });

    /// <summary>The lost-round screen: a sad rain cloud and the title.</summary>
    public static Template GameOver(GameArt art) => new("GameOver", () =>
    {
        var canvas = UiBuilder.Canvas("GameOver", 60);
        var root = canvas.SceneObject;
        var dim = UiBuilder.Stretch(root, "Dim");
        UiBuilder.Image(dim, null, new Color(0.1f, 0.1f, 0.2f, 0.35f));
        var cloud = UiBuilder.Rect(root, "RainCloud", new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(340f, 300f));
        UiBuilder.Image(cloud, art[ArtNames.UiRainCloud], Color.White);
        var title = UiBuilder.Rect(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(640f, 110f));
        UiBuilder.LocalizedLabel(title, "over_title", 60, P.White);
        var message = UiBuilder.Rect(root, "Message", new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(600f, 60f));
        UiBuilder.LocalizedLabel(message, "over_message", 38, P.Yellow);
        return root;
    });
}
