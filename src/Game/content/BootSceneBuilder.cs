using System.Numerics;
using Boot;
using PoseStack.Engine;
using PoseStack.Engine.Text;

namespace PoseStack.Game.Content;

/// <summary>
/// The developer menu scene "Boot": a calm plain background, the menu's title from the text table
/// and one button for every other scene the game has registered.
/// </summary>
public static class BootSceneBuilder
{
    /// <summary>The scenes the menu knows, in the order it lists them, with their captions.</summary>
    private static readonly (string Scene, string Title)[] KnownScenes =
    [
        ("Logo", "Logo"),
        ("Game", "Game"),
        ("GameHeight", "Game: height round"),
        ("SampleInput", "Sample: input"),
        ("SampleBanner", "Sample: banners"),
        ("SampleSave", "Sample: save data"),
    ];

    public const string SceneName = "Boot";

    public static void Build(Scene scene)
    {
        var canvas = UiBuilder.Canvas("BootCanvas");
        UiBuilder.Background(canvas.SceneObject, new Color(0.16f, 0.22f, 0.30f));

        // The buttons start a sixteenth of the screen down; the title fills that band on any screen.
        var band = UiBuilder.Span(canvas.SceneObject, "Title", new Vector2(0f, 15f / 16f), Vector2.One, Vector2.Zero, Vector2.Zero);
        var title = UiBuilder.FullLabel(band.SceneObject, "TitleText", "Developer Menu", 36, new Color(0.92f, 0.94f, 0.96f));
        UiBuilder.Localize(title, "boot_title");

        new SceneObject("BootScene").AddBehaviour<BootScene>().m_menuTable = MenuTable(GameEngine.Current!.Scenes);
    }

    /// <summary>
    /// Every registered scene but this one: the known ones in their order, scenes added later after
    /// them by name, so a new scene shows up in the menu without touching it.
    /// </summary>
    internal static SceneMenu[] MenuTable(SceneManager scenes)
    {
        var table = new List<SceneMenu>();
        foreach (var (name, title) in KnownScenes)
        {
            if (scenes.IsRegistered(name))
            {
                table.Add(new SceneMenu(title, name));
            }
        }

        var others = new List<string>();
        foreach (var name in scenes.RegisteredNames)
        {
            if (name != SceneName && Array.FindIndex(KnownScenes, k => k.Scene == name) < 0)
            {
                others.Add(name);
            }
        }

        others.Sort(StringComparer.Ordinal);
        foreach (var name in others)
        {
            table.Add(new SceneMenu(name, name));
        }

        return [.. table];
    }
}
