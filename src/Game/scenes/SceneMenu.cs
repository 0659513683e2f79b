namespace Boot;

/// <summary>One entry of the boot menu: a button caption and the scene it loads.</summary>
public sealed class SceneMenu
{
    public string titleName;

    public string sceneName;

    public SceneMenu(string title, string scene)
    {
        titleName = title;
        sceneName = scene;
    }
}
