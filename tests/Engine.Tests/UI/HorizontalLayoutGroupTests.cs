using System.Numerics;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

public class HorizontalLayoutGroupTests
{
    [Fact]
    public void ChildrenLineUpLeftToRightWithPaddingAndSpacing()
    {
        // 720 x 1280 pixels: one pixel per canvas unit.
        using var engine = UiScenes.Engine(720, 1280);
        var canvas = UiScenes.Canvas();
        var content = UiScenes.Rect(canvas.SceneObject, "content", new(0f, 0.5f), new(0f, 0.5f), Vector2.Zero, new(800f, 200f), new(0f, 0.5f));
        var banners = new RectTransform[3];
        for (var i = 0; i < banners.Length; i++)
        {
            banners[i] = UiScenes.Rect(content.SceneObject, $"banner{i}", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            banners[i].SizeDelta = new Vector2(190f - 800f, -40f); // stretched in: 190 x 160
        }

        var row = content.SceneObject.AddBehaviour<HorizontalLayoutGroup>();
        row.PaddingLeft = 5f;
        row.PaddingRight = 5f;
        row.Spacing = 5f;

        Assert.Equal(5f + 3 * 195f, row.PreferredWidth);
        for (var i = 0; i < banners.Length; i++)
        {
            var r = banners[i].WorldRect;
            Assert.Equal(5f + i * 195f, r.X, 1e-3f);
            Assert.Equal(190f, r.Width, 1e-3f);
            Assert.Equal(640f - 80f, r.Y, 1e-3f);
        }

        // A hidden banner leaves the row on the next frame, and the ones after it close the gap.
        banners[1].SceneObject.SetActive(false);
        engine.RunFrames(1);
        Assert.Equal(200f, banners[2].WorldRect.X, 1e-3f);
        Assert.Equal(5f + 2 * 195f, row.PreferredWidth);

        // Scrolling the content moves the row as a whole.
        content.AnchoredPosition = new Vector2(-100f, 0f);
        engine.RunFrames(1);
        Assert.Equal(100f, banners[2].WorldRect.X, 1e-3f);
    }
}
