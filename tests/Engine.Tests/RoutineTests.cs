using System.Collections;
using PoseStack.Engine;

namespace PoseStack.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    private static readonly object? NextFrame = null;

    private static (GameEngine Engine, Host Host) Setup()
    {
        var engine = TestEngines.WithScene();
        var host = new SceneObject("host").AddBehaviour<Host>();
        return (engine, host);
    }

    private static IEnumerator Record(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after {i}");
        }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndARoutineEndingThereLeavesNoHandle()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();

        var handle = host.StartRoutine(Record(log));

        Assert.Null(handle);
        Assert.Equal(["start"], log);
    }

    [Fact]
    public void AReusedRoutineObjectRunsAgainOnlyOnceItHasFinishedAndLeftTheScheduler()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        Routine? slot = null;

        var first = host.StartRoutine(Record(log, new WaitForSeconds(0.05f)), ref slot);
        Assert.NotNull(first);
        Assert.Same(first, slot);

        // Still running: a second start gets a routine of its own, kept in the slot from then on.
        var second = host.StartRoutine(Record(log, NextFrame), ref slot);
        Assert.NotSame(first, second);
        Assert.Same(second, slot);
        engine.RunFrames(10);
        Assert.False(first!.IsRunning);
        Assert.False(second!.IsRunning);
        Assert.Equal(["start", "start", "after 0", "after 0"], log);

        // Finished and out of the wait lists: the same object runs the next body, with the same waits.
        log.Clear();
        var third = host.StartRoutine(Record(log, NextFrame, new WaitForSeconds(0.05f)), ref slot);
        Assert.Same(second, third);
        Assert.Equal(["start"], log);
        engine.RunFrames(1);
        Assert.Equal(["start", "after 0"], log);
        engine.RunFrames(1);
        Assert.Equal(["start", "after 0"], log);
        engine.RunFrames(10);
        Assert.Equal(["start", "after 0", "after 1"], log);

        // Stopped but not yet walked out of its wait list, it is not reused until it has been.
        var fourth = host.StartRoutine(Record(log, NextFrame), ref slot);
        Assert.Same(second, fourth);
        host.StopRoutine(fourth);
        Assert.NotSame(fourth, host.StartRoutine(Record(log, NextFrame), ref slot));
        engine.RunFrames(2);
        var fifth = slot;
        Assert.Same(fifth, host.StartRoutine(Record(log, NextFrame), ref slot));
    }

    [Fact]
    public void WaitingOneFrameResumesInTheNextFrameNotTheSameOne()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();

        var handle = host.StartRoutine(Record(log, null, null));
        Assert.NotNull(handle);
        engine.RunFrames(1);
        Assert.Equal(["start", "after 0"], log);
        engine.RunFrames(1);
        Assert.Equal(["start", "after 0", "after 1"], log);
        Assert.False(handle!.IsRunning);
    }

    [Fact]
    public void WaitForSecondsResumesOnTheFirstFrameAtOrPastTheTime()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();

        // Started at time 0: 0.1 s of 1/60 s frames is reached in frame 6 (6/60 = 0.1).
        host.StartRoutine(Record(log, new WaitForSeconds(0.1f)));
        var resumedAt = 0L;
        for (var i = 0; i < 10 && resumedAt == 0; i++)
        {
            engine.RunFrames(1);
            if (log.Count == 2)
            {
                resumedAt = engine.Time.FrameCount;
            }
        }

        Assert.InRange(resumedAt, 6, 7);
        Assert.True(engine.Time.Time >= 0.1f - 1e-6f);
    }

    [Fact]
    public void WaitForSecondsRunsOnScaledTime()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        engine.Time.TimeScale = 0f;

        host.StartRoutine(Record(log, new WaitForSeconds(0.05f)));
        engine.RunFrames(30);
        Assert.Equal(["start"], log);

        engine.Time.TimeScale = 1f;
        engine.RunFrames(5);
        Assert.Equal(["start", "after 0"], log);
    }

    [Fact]
    public void NestedIteratorRunsItsFirstStepAtOnceAndHandsBackWhenDone()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();

        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Record(log, NextFrame);
            log.Add("outer again");
        }

        host.StartRoutine(Outer());
        Assert.Equal(["outer", "start"], log);
        engine.RunFrames(1);
        Assert.Equal(["outer", "start", "after 0", "outer again"], log);
    }

    [Fact]
    public void WaitingForAnotherRoutineResumesAfterItEnds()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        var inner = host.StartRoutine(Record(log, null, null));

        IEnumerator Waiter()
        {
            yield return inner;
            log.Add("waiter");
        }

        host.StartRoutine(Waiter());
        engine.RunFrames(1);
        Assert.DoesNotContain("waiter", log);
        engine.RunFrames(2);
        Assert.Equal(["start", "after 0", "after 1", "waiter"], log);
    }

    [Fact]
    public void StoppingARoutineFromInsideItselfEndsIt()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var steps = 0;
        Routine? self = null;

        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                if (steps == 3)
                {
                    host.StopRoutine(self);
                }

                yield return null;
            }
        }

        self = host.StartRoutine(Body());
        engine.RunFrames(10);
        Assert.Equal(3, steps);
        Assert.False(self!.IsRunning);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsRoutines()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        var handle = host.StartRoutine(Record(log, null, null, null));

        host.SceneObject.Destroy();
        engine.RunFrames(3);

        Assert.Equal(["start"], log);
        Assert.False(handle!.IsRunning);
    }

    [Fact]
    public void RoutineOfAPersistentBehaviourSurvivesASceneLoad()
    {
        using var engine = TestEngines.Create();
        engine.Scenes.Register("A", _ => new SceneObject("in A"));
        engine.Scenes.Register("B", _ => new SceneObject("in B"));
        engine.Scenes.LoadNow("A");
        var keeper = new SceneObject("keeper");
        engine.Scenes.MarkPersistent(keeper);
        var persistent = keeper.AddBehaviour<Host>();
        var local = new SceneObject("local").AddBehaviour<Host>();
        var counts = new int[2];

        IEnumerator Count(int slot)
        {
            while (true)
            {
                counts[slot]++;
                yield return null;
            }
        }

        persistent.StartRoutine(Count(0));
        local.StartRoutine(Count(1));
        engine.Scenes.Load("B");
        engine.RunFrames(5);

        Assert.Equal("B", engine.Scenes.ActiveScene.Name);
        Assert.Equal(6, counts[0]);
        Assert.Equal(2, counts[1]);
        Assert.NotNull(engine.Scenes.FindRoot("keeper"));
        Assert.Null(engine.Scenes.FindRoot("in A"));
    }

    [Fact]
    public void EndOfFrameAndFixedStepWaitsResumeInTheirPhases()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        host.StartRoutine(Record(log, WaitForEndOfFrame.Instance, WaitForFixedStep.Instance));

        // 1/60 s frames: no physics step is due in the first frame (0.0167 < 0.02).
        engine.RunFrames(1);
        Assert.Equal(["start", "after 0"], log);
        engine.RunFrames(1);
        Assert.Equal(["start", "after 0", "after 1"], log);
    }

    [Fact]
    public void AsyncOperationWaitResumesOnceTheLoadIsDone()
    {
        using var engine = TestEngines.Create();
        engine.Scenes.Register("A", _ => { });
        engine.Scenes.Register("B", _ => { });
        engine.Scenes.LoadNow("A");
        var keeper = new SceneObject("keeper");
        engine.Scenes.MarkPersistent(keeper);
        var host = keeper.AddBehaviour<Host>();
        var log = new List<string>();

        var operation = engine.Scenes.LoadAsync("B");
        host.StartRoutine(Record(log, operation));
        Assert.False(operation.IsDone);
        engine.RunFrames(1);

        Assert.True(operation.IsDone);
        Assert.Equal("B", engine.Scenes.ActiveScene.Name);
        Assert.Equal(["start", "after 0"], log);
    }
}
