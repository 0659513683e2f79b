using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

public class FallCharacterTests
{
    /// <summary>
    /// Holds a body at a velocity: created before the figure, it runs its every-frame call after
    /// the physics step and before the figure's, so the figure reads exactly what was set.
    /// </summary>
    private sealed class VelocityHolder : Behaviour
    {
        public Rigidbody2D? Body;
        public Vector2 Velocity;
        public float AngularVelocity;

        protected override void OnEveryFrame()
        {
            if (Body is not null)
            {
                Body.Velocity = Velocity;
                Body.AngularVelocity = AngularVelocity;
            }
        }
    }

    /// <summary>A speed whose square, as the figure computes it, is exactly 0.1 (or the next float above it).</summary>
    private static float SpeedSquaredOneTenth(bool above)
    {
        var x = MathF.Sqrt(0.1f);
        for (var i = 0; i < 8 && x * x != 0.1f; i++)
        {
            x = x * x < 0.1f ? MathF.BitIncrement(x) : MathF.BitDecrement(x);
        }

        Assert.Equal(0.1f, x * x);
        while (above && x * x <= 0.1f)
        {
            x = MathF.BitIncrement(x);
        }

        return x;
    }

    public static TheoryData<string, float, float, float, bool> Motions => new()
    {
        { "speed squared exactly 0.1", SpeedSquaredOneTenth(above: false), 0f, 0f, false },
        { "speed squared just over 0.1", SpeedSquaredOneTenth(above: true), 0f, 0f, true },
        { "slow drift while spinning backwards", MathF.Sqrt(0.05f), 0f, -10f, false },
        { "hard backwards spin", 0f, 0f, -1000f, false },
        { "forward spin 0.6 deg/s", 0f, 0f, 0.6f, true },
        { "forward spin 0.4 deg/s", 0f, 0f, 0.4f, false },
        { "falling at 0.5", 0f, -0.5f, 0f, true },
        { "sliding sideways at 0.25 while spinning backwards", -0.25f, 0.1f, -5f, false },
        { "sliding sideways at 0.4", -0.4f, 0f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void AFigureReportsItselfMovingOnlyAboveTheSpeedOrForwardSpinThreshold(string motion, float vx, float vy, float spin, bool moving)
    {
        using var f = RoundFixture.Start();
        var holder = new SceneObject("Holder").AddBehaviour<VelocityHolder>();
        var figure = f.Figure(new Vector3(40f, 40f, 0f), new Vector2(0.5f, 0.5f));
        f.Host.Step(3);
        Assert.True(figure.IsInit);

        holder.Body = figure.m_rigidbody;
        holder.Velocity = new Vector2(vx, vy);
        holder.AngularVelocity = spin;
        f.Host.Step(2);
        Assert.True(moving == (f.Manager.FallObjCount == 1), motion);

        // Pushed the other way, it leaves or joins the list again.
        holder.Velocity = moving ? Vector2.Zero : new Vector2(0f, -2f);
        holder.AngularVelocity = 0f;
        f.Host.Step();
        Assert.Equal(moving ? 0 : 1, f.Manager.FallObjCount);
    }

    [Fact]
    public void ANewFigureHangsAFrameThenRegistersAndFalls()
    {
        using var f = RoundFixture.Start();
        var figure = f.Figure(new Vector3(0f, 3f, 0f), new Vector2(1f, 1f));
        f.Host.Step();
        Assert.False(figure.IsInit);
        Assert.Equal(0f, figure.m_rigidbody.GravityScale);
        Assert.True(figure.m_rigidbody.FreezeRotation);
        Assert.Equal(3f, figure.Transform.Position.Y, 1e-4f);
        Assert.Null(f.Manager.LatestFallChara);

        f.Host.Step();
        Assert.True(figure.IsInit);
        Assert.Same(figure, f.Manager.LatestFallChara);
        Assert.False(f.Manager.IsCharaSet);
        Assert.Same(figure.Transform, f.FollowedByEnabledCamera());
        Assert.Equal(1f, figure.m_rigidbody.GravityScale);
        Assert.False(figure.m_rigidbody.FreezeRotation);
        f.Host.Step(10);
        Assert.True(figure.Transform.Position.Y < 2.95f);
    }

    [Fact]
    public void OnlyAFiguresFirstCollisionMeasuresTheTower()
    {
        using var f = RoundFixture.Start();

        // A figure held in the moving list keeps the controller in Fall, where it measures nothing itself.
        f.Manager.AddFallObj(RoundFixture.StandIn());
        var first = f.Figure(new Vector3(0f, 1.5f, 0f), new Vector2(1f, 1f));
        f.Host.Step(90);
        Assert.Equal(GameManager.Mode.Fall, f.Manager.NowMode);
        Assert.Equal(1f, f.Measurement.NowHeight, 0.03f);
        Assert.Equal(1f + f.Measurement.m_popHeight, f.Pop.Y, 0.03f);

        // A plain body lands on the figure: the figure's second collision, which must not measure.
        const float sentinel = 50f;
        f.Pop.Y = sentinel;
        var block = new SceneObject("Block") { Layer = GameLayers.Chara };
        block.Transform.Position = new Vector3(0f, 2.5f, 0f);
        block.AddBehaviour<Rigidbody2D>();
        block.AddBehaviour(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
        f.Host.Step(90);
        Assert.True(block.Transform.Position.Y < 1.5f, "the block did not come to rest on the figure");
        Assert.Equal(sentinel, f.Pop.Y);

        // A new figure's first collision does measure: the block's top is 1.5.
        f.Figure(new Vector3(0f, 3f, 0f), new Vector2(0.5f, 0.5f));
        f.Host.Step(60);
        Assert.NotEqual(sentinel, f.Pop.Y);
        Assert.Same(first.SceneObject, f.Charas.GetChild(0));
    }

    [Fact]
    public void OnlyTheFirstFigureToTouchTheFloorSetsTheFloorReference()
    {
        using var f = RoundFixture.Start();
        f.Manager.AddFallObj(RoundFixture.StandIn());
        var floorAt = f.Measurement.m_floor.Transform.Position;
        Assert.Equal(floorAt, f.Measurement.FloorPos);

        // Something that is not a figure lands first: it is no reference.
        var block = new SceneObject("Block") { Layer = GameLayers.Chara };
        block.Transform.Position = new Vector3(2f, 1f, 0f);
        block.AddBehaviour<Rigidbody2D>();
        block.AddBehaviour(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
        f.Host.Step(60);
        Assert.Equal(floorAt, f.Measurement.FloorPos);

        f.Figure(new Vector3(-1.5f, 1f, 0f), new Vector2(1f, 1f));
        f.Host.Step(60);
        var reference = f.Measurement.FloorPos;
        Assert.InRange(reference.X, -2f, -1f);
        Assert.Equal(0f, reference.Y, 0.03f);
        Assert.Equal(0f, reference.Z);

        f.Figure(new Vector3(0.5f, 1f, 0f), new Vector2(0.5f, 0.5f));
        f.Host.Step(60);
        Assert.Equal(reference, f.Measurement.FloorPos);
    }

    [Fact]
    public void AWinFreezesEveryFigureAndSwingsItsHandsInOppositeDirections()
    {
        // Frames of 1/64 s keep every phase end off an exact tie, so the angles shown are exact.
        const float dt = 1f / 64f;
        using var f = RoundFixture.Start(configure: m => m.m_targetPeople = 2);
        FallCharacter[] figures = [f.Figure(new Vector3(-1f, 1f, 0f), Vector2.One), f.Figure(new Vector3(1f, 1f, 0f), Vector2.One)];
        var frames = 0;
        while (!f.Manager.IsClear)
        {
            Assert.True(++frames < 600, "the round was not won");
            Assert.False(figures[0].m_rigidbody.IsKinematic);
            f.Host.Step(1, dt);
        }

        // The figures run after the controller within a frame, so they may react in the frame of
        // the win itself; the next frame at the latest.
        if (!figures[0].m_rigidbody.IsKinematic)
        {
            f.Host.Step(1, dt);
        }

        float[] expected = [0f, 0.9375f, 1.875f, 2.8125f, 3f, 2.0625f, 1.125f, 0.1875f, -0.75f, -1.6875f, -2.625f, -3f, -1.125f, 0.75f, 2.625f, 3f, 2.0625f, 1.125f];
        var rest = new Vector3[figures.Length];
        for (var i = 0; i < figures.Length; i++)
        {
            rest[i] = figures[i].Transform.Position;
        }

        for (var k = 0; k < expected.Length; k++)
        {
            if (k > 0)
            {
                f.Host.Step(1, dt);
            }

            foreach (var figure in figures)
            {
                var body = figure.m_rigidbody;
                Assert.True(body.IsKinematic);
                Assert.Equal(0f, body.GravityScale);
                Assert.True(body.FreezeRotation);
                Assert.Equal(expected[k], Rotations.ZDegrees(figure.Transform.GetChild(0).LocalRotation), 1e-3f);
                Assert.Equal(-expected[k], Rotations.ZDegrees(figure.Transform.GetChild(1).LocalRotation), 1e-3f);
            }
        }

        for (var i = 0; i < figures.Length; i++)
        {
            Assert.True(Vector3.Distance(rest[i], figures[i].Transform.Position) < 1e-3f, "a celebrating figure moved");
        }
    }
}
