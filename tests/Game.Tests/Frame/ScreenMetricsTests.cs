/*
 * Checks the screen measurements kept by SystemManager, the letterbox choice in AppEnv and the
 * coordinate conversions in RenderManager, all against a base screen of 1184 by 792. StartOn
 * starts an empty scene at a chosen size, and SystemManager's values can be read straight away,
 * while RenderManager's scale and offset are filled in by the first frame. Later size changes
 * reach the current metrics on the next frame but leave the values captured at start-up alone.
 * AppEnv's default settings are read without starting a host.
 */
using System.Numerics;
using BaseSystem;
using static BaseSystem.SystemManager;

namespace PoseStack.Game.Tests.Frame;

public class ScreenMetricsTests
{
    private static GameTestHost StartOn(int width, int height) =>
        GameTestHost.StartScene(_ => { }, configure: o => (o.ScreenWidth, o.ScreenHeight) = (width, height));

    /// <summary>
    /// The scale is the larger of width / 1184 and height / 792: for 1080 by 1920 that is 1920 /
    /// 792 = 2.4242425, not 1080 / 1184 = 0.912. An aspect above 1.49 gives LeftRight, and one
    /// equal to it gives TopBottom. The aspect check changes result between 1.32 and 1.33 and again
    /// between 1.78 and 2.22, so the rows at 1.32 and 1.33 guard the lower limit closely.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.56f, AppEnv.LetterBoxDirection.TopBottom, 2.4242425f, OverPermissionAspectResult.VdivH)]
    [InlineData(2400, 1080, 2.22f, AppEnv.LetterBoxDirection.LeftRight, 2.0270271f, OverPermissionAspectResult.HdivV)]
    [InlineData(1184, 792, 1.49f, AppEnv.LetterBoxDirection.TopBottom, 1f, OverPermissionAspectResult.None)]
    [InlineData(1600, 2560, 0.62f, AppEnv.LetterBoxDirection.TopBottom, 3.2323233f, OverPermissionAspectResult.VdivH)]
    [InlineData(1920, 1080, 1.78f, AppEnv.LetterBoxDirection.LeftRight, 1.6216216f, OverPermissionAspectResult.None)]
    [InlineData(1000, 760, 1.32f, AppEnv.LetterBoxDirection.TopBottom, 0.959596f, OverPermissionAspectResult.VdivH)]
    [InlineData(1024, 768, 1.33f, AppEnv.LetterBoxDirection.TopBottom, 0.969697f, OverPermissionAspectResult.None)]
    public void MetricsFollowTheScreen(int width, int height, float aspect, AppEnv.LetterBoxDirection letterBox, float scaleValue, OverPermissionAspectResult check)
    {
        using var host = StartOn(width, height);

        Assert.Equal(new Vector2(width, height), ScreenSize);
        Assert.Equal(new Vector2(width, height) * 0.5f, ScreenHalfSize);
        // Compared without a tolerance because the aspect is rounded to two decimals: 1080 / 1920
        // = 0.5625 becomes 0.56.
        Assert.Equal(aspect, ScreenAspect);
        Assert.Equal(1.49f, BaseAspect);
        Assert.Equal(new Vector2(592, 396), BaseScreenHalfSize);
        Assert.Equal(letterBox, AppEnv.letterBoxDirection);
        Assert.Equal(scaleValue, AdjustScaleValue, 5);
        Assert.Equal(1f / AdjustScaleValue, AdjustScaleInvValue);
        Assert.Equal(width / 1184f, AdjustScale.X, 6);
        Assert.Equal(height / 792f, AdjustScale.Y, 6);
        Assert.Equal(1f / AdjustScale.X, AdjustInvScale.X);
        Assert.Equal(check, CheckOverPermissionAspectRatio());
        // Even the 2400 by 1080 row must not count as a long screen, so the long-screen base size
        // stays equal to the normal one.
        Assert.False(isLongScreenDevice);
        Assert.Equal(BaseScreenSize, longScreenBaseSize);
    }

    [Fact]
    public void TallScreenScalesMatchTheirWrittenValues()
    {
        using var host = StartOn(1080, 1920);
        // The axes scale independently: 1080 / 1184 = 0.9121622 and 1920 / 792 = 2.4242425. The
        // inverses are 1184 / 1080 and 792 / 1920.
        Assert.Equal(0.9121622f, AdjustScale.X, 6);
        Assert.Equal(2.4242425f, AdjustScale.Y, 6);
        Assert.Equal(1.0962963f, AdjustInvScale.X, 6);
        Assert.Equal(0.4125f, AdjustInvScale.Y, 6);
    }

    /// <summary>
    /// The first two rows are ties: 0.625 goes down to 0.62 and 0.635 goes up to 0.64, each to the
    /// even digit. The other two are not ties and go to the nearest value.
    /// </summary>
    [Theory]
    [InlineData(62.5f, 62f)]
    [InlineData(63.5f, 64f)]
    [InlineData(149.49495f, 149f)]
    [InlineData(56.25f, 56f)]
    public void TwoDecimalRoundingSendsTiesToEven(float hundredths, float rounded) =>
        Assert.Equal(rounded / 100f, RoundTwoDecimals(hundredths / 100f));

    [Fact]
    public void TurningTheScreenChangesTheMetricsFromTheNextFrameButNotTheStartUpValues()
    {
        using var host = StartOn(1080, 1920);
        // Set after start-up, so rawSafeAreaRect below must still hold the full 1080 by 1920 area
        // instead of this one.
        host.Input.SafeArea = new PoseStack.Engine.Rect(0, 50, 1080, 1800);
        host.Step();

        host.SetScreenSize(1920, 1080);
        host.Step();

        Assert.Equal(new Vector2(1920, 1080), ScreenSize);
        Assert.Equal(AppEnv.LetterBoxDirection.LeftRight, AppEnv.letterBoxDirection);
        // NativeScreenSize and the raw rectangles keep the portrait values after the turn, unlike
        // ScreenSize and the letterbox direction.
        Assert.Equal(new Vector2(1080, 1920), NativeScreenSize);
        Assert.Equal(new PoseStack.Engine.Rect(0, 0, 1080, 1920), rawScreenAreaRect);
        Assert.Equal(new PoseStack.Engine.Rect(0, 0, 1080, 1920), rawSafeAreaRect);
        Assert.Equal(new Vector2(1184, 792), BaseScreenSize);
    }

    /// <summary>
    /// The scale is the larger of 1184 / width and 792 / height. The offset is half of what the
    /// scaled screen has beyond a base side derived from the rounded aspect 1.49: for 1080 by 1920,
    /// (1920 * 1.0962963 - 1184 / 1.49) / 2 = (2104.889 - 794.631) / 2 = 655.129. This is why the
    /// base size itself gets 1.960 and not 0: (1184 - 792 * 1.49) / 2.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0962963f, 0f, 655.129f)]
    [InlineData(720, 1280, 1.6444444f, 0f, 655.129f)]
    [InlineData(2400, 1080, 0.7333333f, 289.960f, 0f)]
    [InlineData(1184, 792, 1f, 1.960f, 0f)]
    public void AppSpaceFitsTheBaseRectangleIntoTheScreen(int width, int height, float scale, float offsetX, float offsetY)
    {
        using var host = StartOn(width, height);
        // Zero until a frame has run, so conversions can't be used before the first Step.
        Assert.Equal(0f, RenderManager.renderingScale);

        host.Step();

        Assert.Equal(scale, RenderManager.renderingScale, 5);
        Assert.Equal(offsetX, RenderManager.offset.X, 2);
        Assert.Equal(offsetY, RenderManager.offset.Y, 2);
        var rect = RenderManager.renderingRect;
        Assert.Equal(-offsetX, rect.XMin, 2);
        Assert.Equal(-offsetY, rect.YMin, 2);
        Assert.Equal(1184f + offsetX, rect.XMax, 2);
        Assert.Equal(792f + offsetY, rect.YMax, 2);

        var origin = RenderManager.ScreenToAppPosition(Vector3.Zero);
        Assert.Equal(new Vector3(-RenderManager.offset.X, -RenderManager.offset.Y, 0), origin);
        // Engine y runs opposite to screen y, so engine height and screen zero are the same edge.
        Assert.Equal(origin, RenderManager.EngineToAppPosition(new Vector3(0, height, 0)));

        var p = new Vector3(123.5f, 456.25f, 9f);
        var back = RenderManager.AppToScreenPosition(RenderManager.ScreenToAppPosition(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        // The round trip keeps x and y but drops the depth of 9.
        Assert.Equal(0f, back.Z);
    }

    [Fact]
    public void ScreenCentreSitsOffTheExactBaseCentreAndRectanglesMapBack()
    {
        using var host = StartOn(1080, 1920);
        host.Step();

        var centre = RenderManager.ScreenToAppPosition(new Vector3(540, 960, 0));
        Assert.Equal(592f, centre.X, 3);
        // The exact centre would be 396. The rounded aspect moves it: 960 * 1.0962963 - 655.129 =
        // 397.32.
        Assert.Equal(397.32f, centre.Y, 2);

        var screen = RenderManager.MakeScreenRect(0, 0, 1184, 792);
        Assert.Equal(0f, screen.X, 3);
        Assert.Equal(1080f, screen.Width, 3);
        // Going back to screen pixels adds the offset and then divides by the scale, which puts
        // the top bar at about 597.6 pixels.
        Assert.Equal(655.129f / 1.0962963f, screen.Y, 2);
        Assert.Equal(792f / 1.0962963f, screen.Height, 2);
        Assert.Equal(new Vector2(540, 960), RenderManager.AppToScreenPosition(new Vector2(centre.X, centre.Y)));
    }

    [Fact]
    public void AppEnvStartsOnTheDevelopSettings()
    {
        Assert.Equal(AppEnv.BuildType.Develop, AppEnv.Build);
        Assert.Equal(AppEnv.RegionType.Japan, AppEnv.Region);
        // Each URL table is indexed by its server type's enum value, so reordering an enum or a
        // table would select another entry.
        Assert.Equal("url", AppEnv.actionServerUrl[(int)AppEnv.actionServerType]);
        Assert.Equal("url", AppEnv.fileServerUrl[(int)AppEnv.fileServerType]);
        Assert.Equal("url", AppEnv.paymentServerUrl[(int)AppEnv.paymentServerType]);
        Assert.Equal("develop", AppEnv.tesselConnectTargetType[(int)AppEnv.TesselConnectTarget]);
        Assert.NotSame(AppEnv.actionServerUrl, AppEnv.fileServerUrl);
        Assert.Equal(1184f, AppEnv.BaseWidth);
        Assert.Equal(792f, AppEnv.BaseHeight);
    }
}
