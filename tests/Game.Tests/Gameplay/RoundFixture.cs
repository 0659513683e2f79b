using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>
/// A round scene run headless, past the controller's first second (its quiet wait counts from game
/// time 0, so a scene started at once spends that second in mode Fall), with analytics recorded.
/// </summary>
internal sealed class RoundFixture : IDisposable
{
    private RoundFixture(GameTestHost host)
    {
        Host = host;
        Analytics = new RecordingAnalytics();
        host.Engine.Services.Analytics = Analytics;
    }

    public GameTestHost Host { get; }

    public RecordingAnalytics Analytics { get; }

    public GameManager Manager => GameManager.Instance!;

    public HeightMeasurement Measurement => HeightMeasurement.Instance!;

    public PopPos Pop => PopPos.Instance!;

    public SceneObject Charas => Measurement.CharaParent;

    public SceneObject IKMode => Manager.m_ikModeObj;

    public float Time => Host.Engine.Time.Time;

    public static RoundFixture Start(string scene = GameSceneBuilder.FigureSceneName, Action<GameManager>? configure = null)
    {
        var fixture = new RoundFixture(GameTestHost.Start(scene));
        configure?.Invoke(fixture.Manager);
        fixture.Host.Step(120);
        Assert.Equal(GameManager.Mode.IK, fixture.Manager.NowMode);
        return fixture;
    }

    /// <summary>A plain object standing in for a moving figure; it has no behaviour of its own.</summary>
    public static SceneObject StandIn(string name = "StandIn") => new(name);

    /// <summary>Steps until the mode differs from <paramref name="mode"/>; the frames it took.</summary>
    public int StepWhile(GameManager.Mode mode, int maxFrames) => Host.StepUntil(() => Manager.NowMode != mode, maxFrames);

    /// <summary>The enabled follow camera's index; asserts exactly one is enabled.</summary>
    public int EnabledCamera()
    {
        var enabled = -1;
        var cameras = Manager.m_virtualCameras;
        for (var i = 0; i < cameras.Length; i++)
        {
            if (cameras[i].Enabled)
            {
                Assert.Equal(-1, enabled);
                enabled = i;
            }
        }

        Assert.NotEqual(-1, enabled);
        return enabled;
    }

    public Transform? FollowedByEnabledCamera() => Manager.m_virtualCameras[EnabledCamera()].Follow;

    /// <summary>A figure from the round's own template, at a place, with a box collider on its body.</summary>
    public FallCharacter Figure(Vector3 at, Vector2 size)
    {
        var figure = FigureTemplate.Create().Spawn(Charas);
        figure.Transform.Position = at;
        figure.AddBehaviour(new BoxCollider2D { Size = size });
        return figure.GetBehaviour<FallCharacter>()!;
    }

    /// <summary>A static block on the figures' layer, under the figures' parent so the tower counts as started.</summary>
    public SceneObject Block(Vector2 centre, Vector2 size)
    {
        var block = new SceneObject("Block", Charas) { Layer = GameLayers.Chara, Tag = GameLayers.CharaTag };
        block.Transform.Position = new Vector3(centre, 0f);
        block.AddBehaviour(new BoxCollider2D { Size = size });
        return block;
    }

    public void Dispose() => Host.Dispose();
}
