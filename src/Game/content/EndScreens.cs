using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Text;
using PoseStack.Engine.UI;
using PoseStack.Game.Content.Art;
using ProjectName;
using Vantor;
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content;

/// <summary>
/// The won-round and lost-round screens, drawn over the round in the game's style. Their texts sit
/// on opaque pieces, where they read on any sky and over any tower: the title on a ribbon just
/// below the counter, the round's results on a plate at the foot of the screen, where the drop
/// button was on a portrait screen and in the corner beside the floor on a wide one. The tower,
/// and on a win the confetti, stay in view between them.
/// </summary>
internal static class EndScreens
{
    /// <summary>From the top of the screen to the title ribbon's top: the counter plate and a gap below it.</summary>
    private const float TitleTop = 168f;

    /// <summary>
    /// From the top of the screen to a little below the title ribbon (some 150 tall): the part of
    /// the screen the counter and the title cover, which the view keeps the tower's top out of.
    /// </summary>
    public const float TopCovered = TitleTop + 180f;

    private static readonly Vector2 ResultsSize = new(620f, 330f);

    /// <summary>
    /// From the results plate to the screen's right edge: centred on a portrait screen, the width
    /// of the layout, and in the corner on a wider one, whose view shows the tower in the middle,
    /// where a centred plate would hide its foot.
    /// </summary>
    private static readonly float ResultsRight = (CommonDefines.GAME_CANVAS_WIDTH - ResultsSize.X) * 0.5f;

    /// <summary>The win screen: a confetti burst, the title, the results, and a line for the store review's outcome.</summary>
    public static Template Clear(GameArt art) => new("GameClear", () =>
    {
        var canvas = UiBuilder.Canvas("GameClear", 60);
        var root = canvas.SceneObject;
        var burst = UiBuilder.Rect(root, "Burst", new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(560f, 560f));
        UiBuilder.Image(burst, art[ArtNames.UiBurst], Color.White);
        Title(root, "clear_title", HudPainter.CoralRibbon);
        var results = Results(root, "clear_message");

        // Where the store has no review flow (the desktop) the line stays empty; the log still has the request.
        var review = UiBuilder.Rect(results, "Review", new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(ResultsSize.X - 60f, 40f));
        var label = UiBuilder.Label(review, "", 26, P.Navy);
        review.SceneObject.AddBehaviour<ReviewManager>();
        review.SceneObject.AddBehaviour(new ReviewPrompt { m_label = label });
        return root;
    });

    /// <summary>The lost-round screen: the round dimmed, a sad rain cloud, the title and the results.</summary>
    public static Template GameOver(GameArt art) => new("GameOver", () =>
    {
        var canvas = UiBuilder.Canvas("GameOver", 60);
        var root = canvas.SceneObject;
        var dim = UiBuilder.Stretch(root, "Dim");
        UiBuilder.Image(dim, null, new Color(0.1f, 0.1f, 0.2f, 0.35f));
        // Beside the counter, in the sky above the title, where it hides nothing of the tower.
        var cloud = UiBuilder.Rect(root, "RainCloud", new Vector2(0.5f, 1f), new Vector2(290f, -86f), new Vector2(130f, 115f));
        UiBuilder.Image(cloud, art[ArtNames.UiRainCloud], Color.White);
        Title(root, "over_title", HudPainter.SlateRibbon);
        Results(root, "over_message");
        return root;
    });

    /// <summary>
    /// Builds a screen once and takes it down again unseen, before any round: its painted plate and
    /// ribbon stay behind as the interface's spares (whose copies the window makes ahead) and its
    /// texts' glyphs, with every glyph a result can show, in the font pages. The round's end then
    /// builds the screen without painting or making glyphs in its frame.
    /// </summary>
    public static void PaintAhead(Template screen)
    {
        var root = screen.Spawn();
        var texts = LocalizeTextManager.Instance;
        string Text(string id) => texts?.Get(id) ?? "";
        var digits = "0123456789:. " + Text("height_unit");
        var bests = digits + Text("result_best") + Text("result_new_best") + Text("result_no_best");
        MakeGlyphs(root, digits, bests);
        root.SetActive(false);
        root.Destroy();
    }

    private static void MakeGlyphs(SceneObject obj, string values, string bests)
    {
        if (obj.GetBehaviour<Label>() is { } label)
        {
            label.MakeGlyphs(label.Text);
        }

        if (obj.GetBehaviour<ResultBoard>() is { } board)
        {
            foreach (var value in (ReadOnlySpan<Label>)[board.m_figures, board.m_height, board.m_time])
            {
                value.MakeGlyphs(values);
            }

            foreach (var best in (ReadOnlySpan<Label>)[board.m_bestFigures, board.m_bestHeight, board.m_bestTime])
            {
                best.MakeGlyphs(bests);
            }
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            MakeGlyphs(obj.GetChild(i), values, bests);
        }
    }

    private static void Title(SceneObject root, string textId, ImagePainting ribbon) =>
        UiBuilder.Ribbon(root, "Title", textId, 46, P.White, ribbon, new Vector2(0.5f, 1f), new Vector2(0f, -TitleTop), new Vector2(0.5f, 1f));

    /// <summary>The plate of results: the screen's message, then figures, height and time, each with the scene's best.</summary>
    private static SceneObject Results(SceneObject root, string messageId)
    {
        var plate = UiBuilder.Rect(root, "Results", new Vector2(1f, 0f), new Vector2(-ResultsRight, 70f), ResultsSize, new Vector2(1f, 0f));
        UiBuilder.Image(plate, null, Color.White).Painting = HudPainter.PaintPlate;
        var message = UiBuilder.Rect(plate.SceneObject, "Message", new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(ResultsSize.X - 60f, 56f));
        UiBuilder.LocalizedLabel(message, messageId, 38, P.Navy);

        var board = plate.SceneObject.AddBehaviour(new ResultBoard { m_newBestColor = P.Red });
        (board.m_figures, board.m_bestFigures) = Row(plate.SceneObject, "Figures", "result_figures", 0);
        (board.m_height, board.m_bestHeight) = Row(plate.SceneObject, "Height", "result_height", 1);
        (board.m_time, board.m_bestTime) = Row(plate.SceneObject, "Time", "result_time", 2);
        return plate.SceneObject;
    }

    /// <summary>One line of results: the caption at the left, this round's value, the best at the right.</summary>
    private static (Label Value, Label Best) Row(SceneObject plate, string name, string captionId, int index)
    {
        const float rowHeight = 62f;
        var row = UiBuilder.Span(plate, name, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -112f - index * rowHeight), new Vector2(-72f, rowHeight), new Vector2(0.5f, 0.5f));
        var caption = UiBuilder.Span(row.SceneObject, "Caption", Vector2.Zero, new Vector2(0.34f, 1f), Vector2.Zero, Vector2.Zero);
        UiBuilder.LocalizedLabel(caption, captionId, 30, P.Charcoal, TextAnchor.MiddleLeft);
        var value = UiBuilder.Span(row.SceneObject, "Value", new Vector2(0.34f, 0f), new Vector2(0.62f, 1f), Vector2.Zero, Vector2.Zero);
        var valueLabel = UiBuilder.Label(value, "", 40, P.Coral, TextAnchor.MiddleRight);
        var best = UiBuilder.Span(row.SceneObject, "Best", new Vector2(0.62f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero);
        var bestLabel = UiBuilder.Label(best, "", 26, P.Charcoal, TextAnchor.MiddleRight);
        return (valueLabel, bestLabel);
    }
}
