using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace Boot;

/// <summary>
/// The developer menu: one GUI button per entry of <see cref="m_menuTable"/>, filling the middle
/// fourteen sixteenths of the screen in a column. The first press loads its scene; the menu stays
/// drawn until that scene replaces this one but ignores further presses.
/// </summary>
public class BootScene : Behaviour
{
    /// <summary>The entries in display order; set by the scene.</summary>
    public SceneMenu[] m_menuTable = [];

    private bool m_changedScene;
    private GuiStyle? m_guiStyle;

    /// <summary>A size meant for a screen 1024 pixels high, scaled to the current screen height.</summary>
    public int Resize(int baseSize) => (int)(Engine.Input.ScreenHeight * 0.0009765625f * baseSize);

    protected override void OnGui()
    {
        // Made once: the font size stays what the first pass measured.
        m_guiStyle ??= new GuiStyle(Gui.Skin.Button) { FontSize = Resize(32) };

        var width = Engine.Input.ScreenWidth;
        var height = Engine.Input.ScreenHeight;
        var rect = new Rect(width / 16, height / 16, width * 14 / 16, height * 14 / 16 / (float)m_menuTable.Length);
        for (var i = 0; i < m_menuTable.Length; i++)
        {
            var menu = m_menuTable[i];
            if (Gui.Button(rect, menu.titleName, m_guiStyle) && !m_changedScene)
            {
                ChangeScene(menu.sceneName);
            }

            rect.Y += rect.Height;
        }
    }

    private void ChangeScene(string sceneName)
    {
        // A name nobody registered would fail the load and leave the menu dead; it stays usable instead.
        if (!Engine.Scenes.IsRegistered(sceneName))
        {
            GameDebug.LogError("BootScene: no scene named \"" + sceneName + "\"");
            return;
        }

        m_changedScene = true;
        _ = Engine.Scenes.LoadAsync(sceneName);
    }
}
