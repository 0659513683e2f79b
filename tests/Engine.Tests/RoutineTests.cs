/*
 * Pins down when routines step, wait, stop and get reused by the engine's scheduler. Starting a
 * routine runs its body up to the first yield within the call; after that it moves only while the
 * test runs frames, so each test alternates starts, frame counts and checks of a shared log. The
 * overload taking a slot by reference keeps a routine record there for later starts, and handles
 * tell one run of a record from the next. The remaining tests cover the kinds of wait, scene
 * loads, and stops or destruction coming from inside running routines.
 */
using System.Collections;
using PoseStack.Engine;

namespace PoseStack.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing of its own: a routine needs a behaviour as its owner, and this is the plainest
    /// one.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Typed as object so that passing it alone to Record makes an array of one null. A bare null
    /// literal would be taken as the params array itself, and reading its length would throw.
    /// </summary>
    private static readonly object? NextFrame = null;

    /// <summary>
    /// The host is created after the engine so that it lands in that engine's scene. The caller
    /// owns the engine, hence the using line that follows each call.
    /// </summary>
    private static (GameEngine Engine, Host Host) Setup()
    {
        var engine = TestEngines.WithScene();
        var host = new SceneObject("host").AddBehaviour<Host>();
        return (engine, host);
    }

    /// <summary>
    /// An iterator body does not run when called, so "start" is logged by the first step and "after
    /// i" by the step that resumes from wait i. With no waits the body ends within its first step.
    /// </summary>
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

        // The body had already ended when the call returned, so there is no run left for a handle
        // to name.
        Assert.Null(handle);
        Assert.Equal(["start"], log);
    }

    /// <summary>A body that can be run again after a reset, as a reused routine's body is.</summary>
    private sealed class FramesBody(int frames) : IEnumerator
    {
        /// <summary>
        /// Zero until Reset is called, so a body not reset first would end on its first step.
        /// </summary>
        private int _left;

        public object? Current => null;

        /// <summary>
        /// Answers true as many times as there are frames, then false. With 1, the starting step
        /// takes the count from 1 to 0 and yields, and the step in the next frame finds 0 and ends.
        /// </summary>
        public bool MoveNext() => _left-- > 0;

        public void Reset() => _left = frames;
    }

    [Fact]
    public void AReusedRoutineRecordRunsAgainOnlyOnceItHasFinishedAndLeftTheScheduler()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        Routine? slot = null;

        // The slot begins empty, so this start has to make a record and leave it there.
        var first = host.StartRoutine(Record(log, new WaitForSeconds(0.05f)), ref slot);
        Assert.NotNull(first);
        Assert.Equal(first, slot);

        // Still running: a second start gets a routine of its own, kept in the slot from then on.
        var second = host.StartRoutine(Record(log, NextFrame), ref slot);
        Assert.NotEqual(first, second);
        Assert.Equal(second, slot);
        Assert.True(first!.Value.IsRunning);
        // Ten frames of 1/60 s are about 0.17 s, enough for both the one-frame wait and the 0.05 s
        // one.
        engine.RunFrames(10);
        Assert.False(first.Value.IsRunning);
        Assert.False(second!.Value.IsRunning);
        Assert.Equal(["start", "start", "after 0", "after 0"], log);

        // Finished and out of the wait lists: the record runs the next body, with the same waits.
        log.Clear();
        // Mixing a frame wait with a timed one shows that the reused record carries nothing over
        // from its earlier run into either kind of wait.
        var third = host.StartRoutine(Record(log, NextFrame, new WaitForSeconds(0.05f)), ref slot);
        Assert.Equal(third, slot);
        Assert.Equal(["start"], log);
        engine.RunFrames(1);
        Assert.Equal(["start", "after 0"], log);
        engine.RunFrames(1);
        // The 0.05 s wait began in the frame before, and one frame of about 0.017 s does not reach
        // it.
        Assert.Equal(["start", "after 0"], log);
        engine.RunFrames(10);
        Assert.Equal(["start", "after 0", "after 1"], log);
    }

    [Fact]
    public void RestartingAReusedRoutineAllocatesNothing()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var body = new FramesBody(1);
        body.Reset();
        Routine? slot = null;
        host.StartRoutine(body, ref slot);
        // The body ends in the first of these frames; the record must be finished and out of the
        // wait lists before the restart can reuse it.
        engine.RunFrames(2);

        // The first restart runs this path for the first time, which may allocate in the runtime.
        body.Reset();
        host.StartRoutine(body, ref slot);
        engine.RunFrames(2);
        body.Reset();
        // Only the start lies between the two readings. The assertions come afterwards because
        // they may allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = host.StartRoutine(body, ref slot);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(again!.Value.IsRunning);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AReservedRecordRunsTheFirstStartLikeAFreshOneAndAllocatesNothing()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        Routine? warm = null;
        // A separate slot warms the scheduler up, so that the record measured below is still one
        // that has never run.
        host.ReserveRoutine(ref warm);
        var warmBody = new FramesBody(3);
        warmBody.Reset();

        // Its waits grow both of the scheduler's frame-wait lists, as any game's first frames do.
        host.StartRoutine(warmBody, ref warm);
        // The body yields at the start and in frames 1 and 2 and ends in frame 3, so four frames
        // leave the scheduler empty again.
        engine.RunFrames(4);

        Routine? slot = null;
        host.ReserveRoutine(ref slot);
        var reserved = slot;
        Assert.False(slot!.Value.IsRunning);
        // Reserving a slot that already holds an idle record must keep that record, as the
        // equality below checks.
        host.ReserveRoutine(ref slot);
        Assert.Equal(reserved, slot);

        var body = new FramesBody(2);
        body.Reset();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = host.StartRoutine(body, ref slot);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(started, slot);
        Assert.True(started!.Value.IsRunning);
        // With a count of 2 the body yields at the start and in frame 1, then ends in frame 2. It
        // is therefore still running here and ended after the next two frames.
        engine.RunFrames(1);
        Assert.True(started.Value.IsRunning);
        engine.RunFrames(2);
        Assert.False(started.Value.IsRunning);
    }

    [Fact]
    public void AStaleHandleOfAReusedRoutineNeitherStopsNorSeesTheRunThatNowLivesThere()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        Routine? slot = null;
        var stale = host.StartRoutine(Record(log, NextFrame), ref slot);
        // The run ends in the first frame, which frees its record for the start below.
        engine.RunFrames(2);
        var current = host.StartRoutine(Record(log, NextFrame, NextFrame, NextFrame), ref slot);
        Assert.Equal(current, slot);
        Assert.NotEqual(stale, current);

        // The stale handle names a run that has ended, though its record runs again.
        Assert.False(stale!.Value.IsRunning);
        // Both ways of stopping are tried, through the owner and through the handle; neither may
        // reach the run now using the record.
        host.StopRoutine(stale);
        stale.Value.Stop();
        Assert.True(current!.Value.IsRunning);

        // Waiting on the stale handle ends at once; waiting on the current one lasts until it ends.
        var waits = new List<string>();
        IEnumerator Wait(Routine awaited, string name)
        {
            yield return awaited;
            waits.Add(name);
        }

        host.StartRoutine(Wait(stale.Value, "stale"));
        host.StartRoutine(Wait(current.Value, "current"));
        // The waiters start in the same frame as the current run's first step. That run has three
        // frame waits and ends in frame 3, so after one frame only the stale waiter may have
        // resumed.
        engine.RunFrames(1);
        Assert.Equal(["stale"], waits);
        engine.RunFrames(4);
        Assert.Equal(["stale", "current"], waits);
        Assert.Equal(["start", "after 0", "start", "after 0", "after 1", "after 2"], log);
    }

    [Fact]
    public void AnEmptyHandleIsNoRoutine()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        Routine empty = default;

        Assert.False(empty.IsRunning);
        empty.Stop();
        host.StopRoutine(empty);
        // Yielding an empty handle must not hang the routine: with nothing to wait for, it has
        // resumed by the end of the next frame.
        host.StartRoutine(Record(log, empty));
        engine.RunFrames(1);

        Assert.Equal(["start", "after 0"], log);
        // Asking whether an empty handle runs, or stopping it, is harmless, but it has no owner to
        // give and so throws.
        Assert.Throws<InvalidOperationException>(() => empty.Owner);
    }

    [Fact]
    public void AStoppedRoutineIsNotReusedUntilItHasLeftItsWaitList()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        Routine? slot = null;
        var stopped = host.StartRoutine(Record(log, NextFrame), ref slot);
        // Stopping ends the run at once for its handle, while its entry stays queued until the
        // frame waits are next walked.
        host.StopRoutine(stopped);

        // Still in the frame wait list: a new record, so the stopped run cannot come back to life.
        var next = host.StartRoutine(Record(log, NextFrame, NextFrame), ref slot);
        Assert.False(stopped!.Value.IsRunning);
        Assert.True(next!.Value.IsRunning);
        engine.RunFrames(1);
        // The single "after 0" belongs to the new run. Had the stopped record been reused, its old
        // queue entry could have stepped the new body a second time in this frame.
        Assert.Equal(["start", "start", "after 0"], log);
        Assert.True(next.Value.IsRunning);
        engine.RunFrames(1);
        Assert.False(next.Value.IsRunning);
    }

    [Fact]
    public void WaitingOneFrameResumesInTheNextFrameNotTheSameOne()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();

        // Two nulls are two array elements here, so this waits two separate frames.
        var handle = host.StartRoutine(Record(log, null, null));
        Assert.NotNull(handle);
        engine.RunFrames(1);
        Assert.Equal(["start", "after 0"], log);
        engine.RunFrames(1);
        Assert.Equal(["start", "after 0", "after 1"], log);
        Assert.False(handle!.Value.IsRunning);
    }

    [Fact]
    public void WaitForSecondsResumesOnTheFirstFrameAtOrPastTheTime()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();

        // Started at time 0: 0.1 s of 1/60 s frames is reached in frame 6 (6/60 = 0.1).
        host.StartRoutine(Record(log, new WaitForSeconds(0.1f)));
        // Zero means not resumed yet; it cannot be mistaken for a result, because the count is
        // read after at least one frame has run.
        var resumedAt = 0L;
        for (var i = 0; i < 10 && resumedAt == 0; i++)
        {
            engine.RunFrames(1);
            if (log.Count == 2)
            {
                resumedAt = engine.Time.FrameCount;
            }
        }

        // Frame 7 is allowed as well, since summed float steps of 1/60 may fall just short of 0.1
        // at frame 6.
        Assert.InRange(resumedAt, 6, 7);
        Assert.True(engine.Time.Time >= 0.1f - 1e-6f);
    }

    [Fact]
    public void WaitForSecondsRunsOnScaledTime()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        // Set before the start, so no scaled time passes at all during the 30 frames, though at
        // full speed they would make half a second.
        engine.Time.TimeScale = 0f;

        host.StartRoutine(Record(log, new WaitForSeconds(0.05f)));
        engine.RunFrames(30);
        Assert.Equal(["start"], log);

        engine.Time.TimeScale = 1f;
        // Five frames at normal speed give about 0.083 s, past the 0.05 s wait.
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
            // Yielding an iterator runs it inside the same routine, without a start or handle of
            // its own.
            yield return Record(log, NextFrame);
            log.Add("outer again");
        }

        host.StartRoutine(Outer());
        Assert.Equal(["outer", "start"], log);
        engine.RunFrames(1);
        // The inner body's end and the outer body's next step fall in the same frame; handing back
        // costs no extra frame.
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
        // The inner routine has two frame waits and ends in frame 2, so after one frame the waiter
        // must still be held.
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
        // Assigned only when StartRoutine returns, after the first step. The body reads it at step
        // 3, in frame 2, when it is already set.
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

                // Still reached after the stop, because stopping does not cut the current step
                // short. The scheduler must drop this wait, or steps would pass 3.
                yield return null;
            }
        }

        self = host.StartRoutine(Body());
        engine.RunFrames(10);
        Assert.Equal(3, steps);
        Assert.False(self!.Value.IsRunning);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsRoutines()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        var handle = host.StartRoutine(Record(log, null, null, null));

        // Destroyed before any frame runs, so nothing but the first step's entry may be in the
        // log.
        host.SceneObject.Destroy();
        engine.RunFrames(3);

        Assert.Equal(["start"], log);
        Assert.False(handle!.Value.IsRunning);
    }

    [Fact]
    public void RoutineOfAPersistentBehaviourSurvivesASceneLoad()
    {
        // Begins without a scene, as the test registers and loads its own.
        using var engine = TestEngines.Create();
        engine.Scenes.Register("A", _ => new SceneObject("in A"));
        engine.Scenes.Register("B", _ => new SceneObject("in B"));
        engine.Scenes.LoadNow("A");
        var keeper = new SceneObject("keeper");
        // Marked before the load below, so the object and its behaviour outlive scene A, while
        // "local" goes with it.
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
        // One step at the start and one in each of five frames.
        Assert.Equal(6, counts[0]);
        // One step at the start and one in frame 1: the requested load replaces the scene only
        // after that frame's routines have stepped.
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
        // The fixed-step wait is yielded at the end of frame 1. By frame 2 about 0.033 s have
        // gathered, past the 0.02 s step, so it resumes there.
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
        // The waiting routine's owner must outlive the scene being replaced, or the load would end
        // the routine it is meant to resume.
        engine.Scenes.MarkPersistent(keeper);
        var host = keeper.AddBehaviour<Host>();
        var log = new List<string>();

        var operation = engine.Scenes.LoadAsync("B");
        host.StartRoutine(Record(log, operation));
        // The load is only requested at this point and completes while the next frame runs.
        Assert.False(operation.IsDone);
        engine.RunFrames(1);

        Assert.True(operation.IsDone);
        Assert.Equal("B", engine.Scenes.ActiveScene.Name);
        Assert.Equal(["start", "after 0"], log);
    }

    [Fact]
    public void ARoutineStartedFromARoutineRunsItsFirstStepAtOnceAndItsNextInTheNextFrame()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();

        IEnumerator Parent()
        {
            yield return null;
            log.Add($"parent {engine.Time.FrameCount}");
            // The child's first step runs inside this call, which puts "child 1" between the
            // parent's two entries.
            host.StartRoutine(Child());
            log.Add("parent after start");
        }

        IEnumerator Child()
        {
            log.Add($"child {engine.Time.FrameCount}");
            yield return null;
            log.Add($"child {engine.Time.FrameCount}");
        }

        host.StartRoutine(Parent());
        engine.RunFrames(3);

        // The child queued while the frame waits were being walked waits for the next walk.
        Assert.Equal(["parent 1", "child 1", "parent after start", "child 2"], log);
    }

    [Fact]
    public void ARoutineStoppingAnotherKeepsItFromSteppingEvenLaterInTheSamePass()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        // Filled in after the stopper has started, which works because the stopper reads it only
        // when it resumes in frame 1.
        Routine? later = null;

        IEnumerator Stopper()
        {
            yield return null;
            host.StopRoutine(later);
            log.Add("stopped");
        }

        // Started first so that it steps first among the frame waits. The other routine is then
        // stopped while still due in that same pass and must be skipped.
        host.StartRoutine(Stopper());
        later = host.StartRoutine(Record(log, NextFrame, NextFrame));
        engine.RunFrames(3);

        Assert.Equal(["start", "stopped"], log);
        Assert.False(later!.Value.IsRunning);
    }

    [Fact]
    public void ARoutineDestroyingItsOwnerRunsNoFurther()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();

        IEnumerator Body()
        {
            yield return null;
            // Ends the routine for the scheduler, but the code up to the next yield still runs, so
            // the entry below is logged.
            host.SceneObject.Destroy();
            log.Add("destroyed owner");
            yield return null;
            log.Add("after");
        }

        var handle = host.StartRoutine(Body());
        engine.RunFrames(3);

        // The step that destroyed the owner finishes; the routine never resumes.
        Assert.Equal(["destroyed owner"], log);
        Assert.False(handle!.Value.IsRunning);
    }

    /// <summary>
    /// Uses its destroyed call to stop one routine of another behaviour, start a new one there and
    /// try to start one on itself. The last must throw, and catching it turns the refusal into a
    /// log entry whose position can be checked.
    /// </summary>
    private sealed class Leaver : Behaviour
    {
        public Host Other = null!;
        /// <summary>
        /// Set by the test after the behaviour is added, since the routine it names is started
        /// later.
        /// </summary>
        public Routine? OthersRoutine;
        public List<string> Log = null!;

        protected override void OnDestroyed()
        {
            Other.StopRoutine(OthersRoutine);
            Other.StartRoutine(Body(this));
            try
            {
                StartRoutine(Body(this));
            }
            catch (InvalidOperationException)
            {
                Log.Add("own start refused");
            }
        }

        /// <summary>
        /// Static and given the leaver, so the same body can run under either owner. It reads the
        /// leaver's engine when it resumes, even after that object is destroyed.
        /// </summary>
        private static IEnumerator Body(Leaver leaver)
        {
            leaver.Log.Add($"started {leaver.Engine.Time.FrameCount}");
            yield return null;
            leaver.Log.Add($"resumed {leaver.Engine.Time.FrameCount}");
        }
    }

    [Fact]
    public void ADestroyedCallStartsAndStopsOthersRoutinesButCannotStartItsOwn()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        var leaverObject = new SceneObject("leaver");
        // Passed in as a ready instance, so that the host and log are in place before any of its
        // callbacks can run.
        var leaver = leaverObject.AddBehaviour(new Leaver { Other = host, Log = log });
        leaver.OthersRoutine = host.StartRoutine(Record(log, NextFrame, NextFrame, NextFrame));
        var ownRoutine = leaver.StartRoutine(Record(log, NextFrame, NextFrame, NextFrame));
        // Both routines take their first wait here, giving two "after 0" entries. The lone "after
        // 1" later shows that only the host's routine stepped in frame 2.
        engine.RunFrames(1);

        leaverObject.Destroy();
        engine.RunFrames(3);

        // The destroyed one's own routine stops at once; the other's steps once more in frame 2 and
        // stops on the destroyed call at that frame's end; the routine started there resumes in frame 3.
        Assert.Equal(["start", "start", "after 0", "after 0", "after 1", "started 2", "own start refused", "resumed 3"], log);
        Assert.False(ownRoutine!.Value.IsRunning);
        Assert.False(leaver.OthersRoutine!.Value.IsRunning);
    }
}
