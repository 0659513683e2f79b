/*
 * Checks how a reading of the tower's top becomes the round's height and the spawn point's target,
 * and how the sky is coloured by height. Measure sets the floor, the current height and the spawn
 * target, then takes one reading; the results are read back from NowHeight and Pop.Y. The first
 * tests cover readings that are skipped, rejected or accepted, and one then follows the spawn
 * point easing towards its target over the fixed steps. The last tests check SkyColor on its own
 * bands and then the camera background that uses it.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

public class HeightMeasurementTests
{
    /// <summary>
    /// Lies above the tops of the blocks used here and doubles as a marker: a Pop.Y still at 20
    /// after a measurement means that no reading was accepted.
    /// </summary>
    private const float CastFrom = 20f;

    /// <summary>A block under the figures' parent whose top is at <paramref name="top"/>, under the cast column.</summary>
    private static void TowerTop(RoundFixture f, float top) => f.Block(new Vector2(0f, top - 0.5f), new Vector2(2f, 1f));

    /// <summary>
    /// All inputs are set before the call, because a reading is judged against the height held so
    /// far. X is 0 to line up with the blocks that TowerTop centres there.
    /// </summary>
    private static void Measure(RoundFixture f, float nowHeight)
    {
        f.Measurement.FloorPos = Vector3.Zero;
        f.Measurement.NowHeight = nowHeight;
        f.Pop.X = 0f;
        f.Pop.Y = CastFrom;
        f.Measurement.Measurement();
    }

    [Fact]
    public void BeforeTheFirstFigureAMeasurementDoesNothing()
    {
        using var f = RoundFixture.Start();
        // Built by hand instead of with f.Block, so that it is on the figures' layer but not under
        // their parent. There is something to hit, and only the missing child can explain why
        // nothing changes.
        var block = new SceneObject("Block") { Layer = GameLayers.Chara };
        block.Transform.Position = new Vector3(0f, 1f, 0f);
        block.AddBehaviour(new PoseStack.Engine.Physics.BoxCollider2D { Size = new Vector2(2f, 1f) });
        Assert.Equal(0, f.Charas.ChildCount);

        Measure(f, 0f);
        Assert.Equal(0f, f.Measurement.NowHeight);
        Assert.Equal(CastFrom, f.Pop.Y);
    }

    [Fact]
    public void AMeasurementThatMeetsNothingChangesNothing()
    {
        using var f = RoundFixture.Start();
        // The block gives the figures' parent a child, which rules out the skip before the first
        // figure, but at X 30 it is far from the column measured.
        f.Block(new Vector2(30f, 1f), Vector2.One);
        Measure(f, 1.5f);
        Assert.Equal(1.5f, f.Measurement.NowHeight);
        Assert.Equal(CastFrom, f.Pop.Y);
    }

    /// <summary>
    /// The limit of 2.5 is itself excluded: from 3, a top of 5.4 is taken and 5.5 is ignored. It
    /// holds downwards too, so 6 to 3 is ignored. From 1, a top of 0.09 is within reach but below a
    /// tenth, and the height becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f, 1.2f)]
    [InlineData(3f, 5.4f, 5.4f)]
    [InlineData(3f, 5.5f, 3f)]
    [InlineData(3f, 0.6f, 0.6f)]
    [InlineData(6f, 3f, 6f)]
    [InlineData(0f, 2.6f, 0f)]
    [InlineData(0f, 0.05f, 0f)]
    [InlineData(1f, 0.09f, 0f)]
    [InlineData(0f, 0.11f, 0.11f)]
    public void AReadingChangesTheHeightOnlyByLessThanTwoAndAHalfAndBelowATenthCountsAsZero(float now, float top, float expected)
    {
        using var f = RoundFixture.Start();
        TowerTop(f, top);
        Measure(f, now);

        Assert.Equal(expected, f.Measurement.NowHeight, 1e-4f);
        var accepted = MathF.Abs(now - top) < 2.5f;
        // The spawn target is built from the top as measured, not from the height after small
        // values became zero: a top of 0.09 gives 0.09 plus m_popHeight.
        Assert.Equal(accepted ? top + f.Measurement.m_popHeight : CastFrom, f.Pop.Y, 1e-4f);
    }

    [Fact]
    public void AfterAnIgnoredCollapseTheHeightHoldsUntilAReadingWithinReachArrives()
    {
        using var f = RoundFixture.Start();
        TowerTop(f, 3f);
        Measure(f, 6f);
        Assert.Equal(6f, f.Measurement.NowHeight);

        // Reading the same top again doesn't wear the rejection down: 3 is still 3 away from 6.
        f.Measurement.Measurement();
        Assert.Equal(6f, f.Measurement.NowHeight);

        // This block stands on the first one and raises the top to 4, which is 2 away from 6 and
        // so within reach.
        TowerTop(f, 4f);
        f.Measurement.Measurement();
        Assert.Equal(4f, f.Measurement.NowHeight, 1e-4f);
    }

    [Fact]
    public void TheHeightCountsFromTheFloorReference()
    {
        using var f = RoundFixture.Start();
        TowerTop(f, 2f);
        // The top at 2 is 2.5 above a floor at -0.5. The floor's sideways offset of 0.4 plays no
        // part in the result.
        f.Measurement.FloorPos = new Vector3(0.4f, -0.5f, 0f);
        f.Measurement.NowHeight = 2f;
        f.Pop.Y = CastFrom;
        f.Measurement.Measurement();
        Assert.Equal(2.5f, f.Measurement.NowHeight, 1e-4f);
    }

    [Fact]
    public void TheSpawnPointJumpsSidewaysWithTheCharacterAndEasesUpToAboveTheTowerTop()
    {
        using var f = RoundFixture.Start();
        var pop = f.Pop.Transform;
        var startY = pop.Position.Y;
        TowerTop(f, 2f);
        var chara = f.Manager.m_ikChara.Transform;
        chara.Position = chara.Position with { X = 1.2f };

        // The controller measures in every posing frame of a figure-count round and keeps the spawn point over the character.
        f.Host.Step();
        // Read after the step, so the comparison uses the place where the character really ended
        // up; the next check makes sure it is still clearly off centre.
        var targetX = chara.Position.X;
        Assert.True(targetX > 0.5f);
        Assert.Equal(targetX, f.Pop.X);
        var targetY = 2f + f.Measurement.m_popHeight;
        Assert.Equal(targetY, f.Pop.Y, 1e-4f);
        // The spawn point starts at 3.6; the drop height puts the target at 4.4, well above it.
        Assert.True(targetY > startY + 0.5f);

        var time = f.Host.Engine.Time;
        var steps = 0;
        while (steps < 30)
        {
            var before = pop.Position;
            var fixedBefore = time.FixedTime;
            f.Host.Step();
            // A frame may run no fixed step or several, so their number is worked out from the
            // fixed clock and rounded to remove float error. With none, the spawn point must not
            // have moved at all.
            var n = (int)MathF.Round((time.FixedTime - fixedBefore) / time.FixedDeltaTime);
            if (n == 0)
            {
                Assert.Equal(before, pop.Position);
                continue;
            }

            steps += n;
            Assert.Equal(targetX, pop.Position.X);
            // Each fixed step closes 0.95 times the step length of the remaining gap, so n steps
            // leave the gap multiplied by that factor n times. With 0.981 per step, a gap of 0.8
            // shrinks to about 0.785 after one step.
            var expected = targetY - (targetY - before.Y) * MathF.Pow(1f - 0.95f * time.FixedDeltaTime, n);
            Assert.Equal(expected, pop.Position.Y, 1e-4f);
        }

        // 30 steps cover 1 - 0.981^30, a little under half of the way.
        Assert.True(targetY - pop.Position.Y > 0.5f * (targetY - startY), "the spawn point rose at once instead of easing");
    }

    private static readonly Color Blue = new(0f, 0f, 1f, 1f);
    /// <summary>
    /// The alpha of 0.5 differs from the other bands, so the tests also notice a blend that leaves
    /// alpha out.
    /// </summary>
    private static readonly Color Green = new(0f, 1f, 0f, 0.5f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Bands run from the highest to the lowest, the order in which the tests here hand them to
    /// SkyColor.
    /// </summary>
    private static readonly GameCameraManager.ColorData[] Bands = [new(10f, Blue), new(5f, Green), new(0f, White)];

    /// <summary>
    /// Between two bands the share is the distance below the upper one over the gap: at 6 that is
    /// (10 - 6) / 5 = 0.8 of the way from Blue to Green. Above the top band and below the bottom
    /// one the colour stays that of the nearest band.
    /// </summary>
    public static TheoryData<float, Color> SkyCases => new()
    {
        { 12f, Blue },
        { 10.001f, Blue },
        { 10f, Blue },
        { 7.5f, Color.Lerp(Blue, Green, 0.5f) },
        { 6f, Color.Lerp(Blue, Green, 0.8f) },
        { 5f, Green },
        { 2.5f, Color.Lerp(Green, White, 0.5f) },
        { 0f, White },
        { -1f, White },
    };

    [Theory]
    [MemberData(nameof(SkyCases))]
    public void TheSkyInterpolatesBetweenTheBandsAroundItsHeight(float y, Color expected)
    {
        var c = GameCameraManager.SkyColor(Bands, y);
        Assert.Equal(expected.R, c.R, 1e-5f);
        Assert.Equal(expected.G, c.G, 1e-5f);
        Assert.Equal(expected.B, c.B, 1e-5f);
        Assert.Equal(expected.A, c.A, 1e-5f);
    }

    [Fact]
    public void AtEveryBandHeightTheSkyIsThatBandsColour()
    {
        GameCameraManager.ColorData[] bands = [new(30f, Blue), new(20f, Green), new(10f, White), new(0f, Color.Black), new(-5f, Blue)];
        foreach (var band in bands)
        {
            // Compared without tolerance, also at the lowest band, whose height is negative.
            Assert.Equal(band.color, GameCameraManager.SkyColor(bands, band.changeHeight));
        }
    }

    [Fact]
    public void TheCameraBackgroundFollowsTheHeightOfTheSkyObject()
    {
        using var f = RoundFixture.Start();
        var sky = GameCameraManager.Instance!;
        foreach (var y in new[] { -20f, 5f, 17f, 28f, 60f })
        {
            sky.Transform.Position = sky.Transform.Position with { Y = y };
            f.Host.Step(2);
            // The expected colour uses the height read back after the steps, so it holds even if
            // the object has moved since it was placed.
            Assert.Equal(GameCameraManager.SkyColor(sky.m_colorDatas, sky.Transform.Position.Y), sky.m_camera.BackgroundColor);
        }

        // Guards the loop above: if both ends of the range had the same colour, a background that
        // never changed could pass.
        Assert.NotEqual(GameCameraManager.SkyColor(sky.m_colorDatas, -20f), GameCameraManager.SkyColor(sky.m_colorDatas, 60f));
    }
}
