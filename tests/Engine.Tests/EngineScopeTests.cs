using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Tests.Physics;

namespace PoseStack.Engine.Tests;

/// <summary>An engine's state is its own: engines on other threads neither see nor disturb it.</summary>
[Collection(ProcessWideState.Name)]
public class EngineScopeTests
{
    [Fact]
    public void LayerAndTagNamesBelongToTheirEngine()
    {
        using var first = TestEngines.WithScene();
        Layers.Define(20, "Lava");
        Tags.Define("Hot");
        var obj = new SceneObject("stone") { Tag = "Hot" };
        Assert.Equal("Hot", obj.Tag);

        using var second = TestEngines.WithScene();
        Assert.Equal(-1, Layers.NameToLayer("Lava"));
        Assert.False(Tags.IsDefined("Hot"));

        // The same layer may carry another name in another engine.
        Layers.Define(21, "Lava");
        Assert.Equal(20, first.LayerNames.NameToLayer("Lava"));
        Assert.Equal(21, second.LayerNames.NameToLayer("Lava"));
    }

    [Fact]
    public void EnginesOnTwoThreadsSimulateAsEachDoesAlone()
    {
        var alone = Pile(seed: 1);
        var results = new ulong[4];
        var threads = new Thread[results.Length];
        for (var i = 0; i < threads.Length; i++)
        {
            var slot = i;
            threads[i] = new Thread(() => results[slot] = Pile(seed: 1 + (slot % 2)));
            threads[i].Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.Equal(alone, results[0]);
        Assert.Equal(alone, results[2]);
        Assert.Equal(results[1], results[3]);
        Assert.NotEqual(alone, results[1]);
    }

    /// <summary>A few boxes dropped onto a floor from seeded places, and the hash of their poses after two seconds.</summary>
    private static ulong Pile(int seed)
    {
        using var engine = TestEngines.WithScene();
        engine.Physics.Settings = PhysicsScene.Piles;
        PhysicsScene.Floor();
        var random = new Random(seed);
        for (var i = 0; i < 12; i++)
        {
            PhysicsScene.Box($"box {i}", new Vector2((float)random.NextDouble() * 2f - 1f, 1f + i * 1.1f), new Vector2(1f, 0.6f), dynamic: true, angle: (float)random.NextDouble() * 40f);
        }

        engine.RunSteps(100);
        Assert.Same(engine, GameEngine.Current);
        return engine.Physics.ComputePoseHash();
    }
}
