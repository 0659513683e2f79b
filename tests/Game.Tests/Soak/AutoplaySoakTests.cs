using PoseStack.Engine.Rendering;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Soak;

/// <summary>
/// Many autoplay rounds in one process, each ending in a reload: nothing may pile up from round to
/// round (textures, managed memory) and nothing may go wrong along the way (error lines).
/// </summary>
public class AutoplaySoakTests
{
    private const int Rounds = 20;

    /// <summary>Far more than a round takes, so a round that never ends fails instead of hanging.</summary>
    private const int MaxFramesPerRound = 60 * 60 * 5;

    [Fact]
    public void TwentyRoundsLeaveNoTexturesOrMemoryBehindAndLogNoError()
    {
        using var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName, o =>
        {
            o.Seed = 11;
            o.Autoplay = true;
        });
        var engine = host.Engine;
        var ends = 0;
        engine.Log.Written += e =>
        {
            if (e.Message is "ゲームクリア" or "ゲームオーバー")
            {
                ends++;
            }
        };

        var textureBaseline = -1;
        long memoryBaseline = 0;
        for (var round = 1; round <= Rounds; round++)
        {
            var manager = GameManager.Instance!;
            host.StepUntil(() => ends >= round, MaxFramesPerRound);

            // The reload: the fade out ends, the scene is built afresh with a new controller in mode IK.
            host.StepUntil(() => GameManager.Instance is { } fresh && fresh != manager, 60 * 6);
            host.Step();
            Assert.Equal(GameManager.Mode.IK, GameManager.Instance!.NowMode);
            Assert.Equal(0, HeightMeasurement.Instance!.CharaParent.ChildCount);

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var memory = GC.GetTotalMemory(forceFullCollection: true);
            if (round == 1)
            {
                textureBaseline = Texture.LiveCount;
                memoryBaseline = memory;
                continue;
            }

            Assert.Equal(textureBaseline, Texture.LiveCount);
            Assert.True(memory < memoryBaseline + 32 * 1024 * 1024, $"round {round}: {memory} bytes after the reload, {memoryBaseline} after the first");
        }

        Assert.Equal(0, engine.Log.ErrorCount);
        var groups = 0;
        for (var i = 0; i < engine.Scenes.PersistentScene.RootCount; i++)
        {
            groups += engine.Scenes.PersistentScene.GetRoot(i).Name == "BaseSystem" ? 1 : 0;
        }

        Assert.Equal(1, groups);
    }
}
