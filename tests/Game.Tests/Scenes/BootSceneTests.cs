/*
 * Tests the boot menu: its button layout, its scaling, its scene loading and the table of scenes
 * it offers. Most tests put a menu with a small table of their own into a bare scene through
 * StartMenu, then read button rectangles from the drawn quads or click at fixed places and watch
 * the active scene. Scenes registered with counting builders show how many times a press really
 * loaded something. The last two tests start the real boot scene, for its table and its title.
 */
using System.Numerics;
using Boot;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using PoseStack.Game.Content;

namespace PoseStack.Game.Tests.Scenes;

public class BootSceneTests
{
    /// <summary>
    /// Runs the menu twice in each GUI pass: a second press arrives while the first one's load is
    /// still pending, which a real menu sees when the load takes longer than a frame.
    /// </summary>
    private sealed class TwiceDrawnMenu : BootScene
    {
        protected override void OnGui()
        {
            base.OnGui();
            base.OnGui();
        }
    }

    private static GameTestHost StartMenu(BootScene menu, params SceneMenu[] table)
    {
        // The table is set before the host starts, so the menu already has its rows when it first
        // draws. The 1080 by 1920 screen is what the pixel positions in the tests rest on.
        menu.m_menuTable = table;
        return GameTestHost.StartScene(_ => new SceneObject("Menu").AddBehaviour(menu), "Menu", o => (o.ScreenWidth, o.ScreenHeight) = (1080, 1920));
    }

    /// <summary>The untextured GUI quads of the last frame: the buttons' backgrounds.</summary>
    private static List<DrawQuad> Buttons(GameTestHost host)
    {
        var list = host.Engine.Rendering.ScreenList;
        var buttons = new List<DrawQuad>();
        for (var i = 0; i < list.Count; i++)
        {
            // A row contributes one untextured quad, so a position in the returned list is also a
            // row number, counted from the top.
            if (list[i].SortKey == UiSystem.GuiSortKey && list[i].Texture is null)
            {
                buttons.Add(list[i]);
            }
        }

        return buttons;
    }

    [Fact]
    public void FourEntriesOnA1080By1920ScreenFillTheMiddleInEqualRows()
    {
        using var host = StartMenu(new BootScene(), new("a", "Logo"), new("b", "Logo"), new("c", "Logo"), new("d", "Logo"));
        host.Step();

        var buttons = Buttons(host);
        Assert.Equal(4, buttons.Count);
        for (var i = 0; i < 4; i++)
        {
            // The rows fill 120 to 1800: a sixteenth of the height, 1920 / 16 = 120, stays free
            // above and below, and the remaining 1680 is shared by four rows of 420. Sideways,
            // 1080 / 16 = 67.5 is cut to 67, and the width is seven eighths, 945.
            Assert.Equal(new Vector2(67f, 120f + 420f * i), buttons[i].P0);
            Assert.Equal(new Vector2(67f + 945f, 120f + 420f * (i + 1)), buttons[i].P2);
        }
    }

    [Fact]
    public void AnEmptyTableDrawsNothing()
    {
        using var host = StartMenu(new BootScene());
        host.Step();
        Assert.Empty(Buttons(host));
        Assert.Equal(0, host.Engine.Rendering.ScreenList.Count);
    }

    [Theory]
    [InlineData(1080, 33)]
    [InlineData(1920, 60)]
    [InlineData(2340, 73)]
    [InlineData(1000, 31)]
    public void SizesScaleWithTheScreenHeightRoundedDown(int height, int expected)
    {
        var menu = new BootScene();
        using var host = GameTestHost.StartScene(_ => new SceneObject("Menu").AddBehaviour(menu), "Menu", o => (o.ScreenWidth, o.ScreenHeight) = (720, height));
        // The argument divides the height: 1080 / 32 = 33.75 gives 33, and 2340 / 32 = 73.125
        // gives 73. A larger argument therefore means a smaller size.
        Assert.Equal(expected, menu.Resize(32));
    }

    [Fact]
    public void OnlyTheFirstPressLoadsItsScene()
    {
        using var host = StartMenu(new TwiceDrawnMenu(), new("first", "Target"), new("second", "Other"));
        var targetBuilds = 0;
        var otherBuilds = 0;
        // The builders add nothing to their scene and just count, so the totals tell which loads
        // were carried out. They are registered before the click, because a name that isn't
        // registered can't be loaded.
        host.Engine.Scenes.Register("Target", _ => targetBuilds++);
        host.Engine.Scenes.Register("Other", _ => otherBuilds++);
        host.Step();

        // The first row spans y 120 to 960 from the top.
        host.MouseClick(host.FromTopLeft(540f, 500f));
        host.Step();
        // The menu must still be active here: this is the pending time in which the second press
        // arrives. The three further frames let the load finish.
        Assert.Equal("Menu", host.Engine.Scenes.ActiveScene.Name);
        host.Step(3);

        Assert.Equal("Target", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal((1, 0), (targetBuilds, otherBuilds));
    }

    [Fact]
    public void APressOnAnUnknownSceneKeepsTheMenuUsable()
    {
        using var host = StartMenu(new BootScene(), new("missing", "NoSuchScene"), new("logo", "Target"));
        var targetBuilds = 0;
        host.Engine.Scenes.Register("Target", _ => targetBuilds++);
        host.Step();

        host.MouseClick(host.FromTopLeft(540f, 500f));
        host.Step(2);
        Assert.Equal("Menu", host.Engine.Scenes.ActiveScene.Name);
        // The failed load is reported as an error naming the scene, and must not leave the menu
        // waiting for it, or the next click would be ignored.
        Assert.Contains(host.Engine.Log.RecentEntries(), e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchScene", StringComparison.Ordinal));

        // With two entries the rows are 840 pixels high, so the second spans 960 to 1800 and 1400
        // falls inside it.
        host.MouseClick(host.FromTopLeft(540f, 1400f));
        host.Step(2);
        Assert.Equal(1, targetBuilds);
    }

    [Fact]
    public void TheBootSceneListsEveryOtherRegisteredSceneInMenuOrder()
    {
        using var host = GameTestHost.Start("Boot");
        host.Step();
        var menu = host.Engine.Scheduler.Find<BootScene>()!;
        Assert.Equal(["Logo", "Game", "GameHeight", "SampleInput", "SampleBanner", "SampleSave"], Array.ConvertAll(menu.m_menuTable, m => m.sceneName));
        Assert.All(menu.m_menuTable, m => Assert.False(string.IsNullOrWhiteSpace(m.titleName)));

        // The height round is listed, in its place, once it is registered; unknown scenes follow by name.
        host.Engine.Scenes.Register("Zeta", _ => { });
        // This name is in the first table already, so registering it again must neither add a
        // second row nor move the first.
        host.Engine.Scenes.Register("GameHeight", _ => { });
        host.Engine.Scenes.Register("Alpha", _ => { });
        var table = BootSceneBuilder.MenuTable(host.Engine.Scenes);
        Assert.Equal(["Logo", "Game", "GameHeight", "SampleInput", "SampleBanner", "SampleSave", "Alpha", "Zeta"], Array.ConvertAll(table, m => m.sceneName));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public void TheBootSceneTitleComesFromTheTextTableAndStaysAboveTheButtons(int width, int height)
    {
        using var host = GameTestHost.Start("Boot", o =>
        {
            o.Language = SystemLanguage.Japanese;
            (o.ScreenWidth, o.ScreenHeight) = (width, height);
        });
        host.Step(3);
        var title = host.Engine.Scenes.FindByPath("BootCanvas/Title/TitleText")!.GetBehaviour<Label>()!;
        Assert.Equal("開発者メニュー", title.Text);

        // Screen rectangles are y up: the title's lower edge is where the first button row begins.
        var rect = title.RectTransform.WorldRect;
        Assert.Equal(height, rect.YMax, 0.01f);
        // The title takes a sixteenth of the height, 60 pixels of 960 or 37.5 of 600.
        Assert.Equal(height / 16f, height - rect.YMin, 0.01f);
        // Button positions are whole pixels, so this is an integer division: on the 600 pixel
        // screen the row starts at 37, while the title's edge is at 37.5.
        Assert.Equal(height / 16, (int)Buttons(host)[0].P0.Y);
    }
}
