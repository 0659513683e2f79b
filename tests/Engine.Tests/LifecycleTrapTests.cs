using System.Collections;
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Tests.Physics;
using PoseStack.Engine.Tests.UI;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests;

/// <summary>
/// The faults engines ship: objects and behaviours added or destroyed from inside each phase of the
/// frame, routines started and stopped from routines and from destroyed calls.
/// </summary>
public class LifecycleTrapTests
{
    public enum Phase
    {
        FirstFrame,
        PhysicsStep,
        Contact,
        FixedStepRoutine,
        EveryFrame,
        Pointer,
        FrameRoutine,
        AfterEveryFrame,
        Gui,
        EndOfFrameRoutine,
        Destroyed,
    }

    /// <summary>Writes every call it receives, with the frame it came in, into a shared journal.</summary>
    private sealed class Probe : Behaviour
    {
        public List<string> Journal = null!;

        protected override void OnCreated() => Write("created");

        protected override void OnFirstFrame() => Write("first");

        protected override void OnPhysicsStep() => Write("physics");

        protected override void OnEveryFrame() => Write("every");

        protected override void OnAfterEveryFrame() => Write("after");

        protected override void OnGui() => Write("gui");

        protected override void OnDisabled() => Write("disabled");

        protected override void OnDestroyed() => Write("destroyed");

        private void Write(string call) => Journal.Add($"{Engine.Time.FrameCount} {Name} {call}");
    }

    /// <summary>Does the act once, the first time the frame reaches its phase.</summary>
    private sealed class Actor : Behaviour
    {
        public Phase When;
        public Action Act = null!;
        private bool _done;

        protected override void OnFirstFrame()
        {
            Maybe(Phase.FirstFrame);
            StartRoutine(Loop(null, Phase.FrameRoutine));
            StartRoutine(Loop(WaitForFixedStep.Instance, Phase.FixedStepRoutine));
            StartRoutine(Loop(WaitForEndOfFrame.Instance, Phase.EndOfFrameRoutine));
        }

        protected override void OnPhysicsStep() => Maybe(Phase.PhysicsStep);

        protected override void OnEveryFrame() => Maybe(Phase.EveryFrame);

        protected override void OnAfterEveryFrame() => Maybe(Phase.AfterEveryFrame);

        protected override void OnGui() => Maybe(Phase.Gui);

        public void Maybe(Phase phase)
        {
            if (!_done && phase == When)
            {
                _done = true;
                Act();
            }
        }

        private IEnumerator Loop(object? wait, Phase phase)
        {
            while (true)
            {
                yield return wait;
                Maybe(phase);
            }
        }
    }

    /// <summary>Hands its destroyed call to the actor.</summary>
    private sealed class DestroyTrigger : Behaviour
    {
        public Actor Actor = null!;

        protected override void OnEveryFrame() => SceneObject.Destroy();

        protected override void OnDestroyed() => Actor.Maybe(Phase.Destroyed);
    }

    /// <summary>Hands its first collision to the actor.</summary>
    private sealed class ContactTrigger : Behaviour
    {
        public Actor Actor = null!;

        protected override void OnCollisionBegan(Collision2D collision) => Actor.Maybe(Phase.Contact);
    }

    /// <summary>Hands the presses it takes to the actor.</summary>
    private sealed class PressTrigger : Behaviour, IPointerPressHandler
    {
        public Actor Actor = null!;

        public void OnPointerDown(PointerEventData pointer) => Actor.Maybe(Phase.Pointer);

        public void OnPointerUp(PointerEventData pointer)
        {
        }

        public void OnPointerClick(PointerEventData pointer)
        {
        }
    }

    [Theory]
    [InlineData(Phase.FirstFrame)]
    [InlineData(Phase.PhysicsStep)]
    [InlineData(Phase.Contact)]
    [InlineData(Phase.FixedStepRoutine)]
    [InlineData(Phase.EveryFrame)]
    [InlineData(Phase.Pointer)]
    [InlineData(Phase.FrameRoutine)]
    [InlineData(Phase.AfterEveryFrame)]
    [InlineData(Phase.Gui)]
    [InlineData(Phase.EndOfFrameRoutine)]
    [InlineData(Phase.Destroyed)]
    public void AddingAndDestroyingDuringAPhaseTakesEffectAtFixedPoints(Phase phase)
    {
        using var engine = TestEngines.WithScene();
        var journal = new List<string>();
        var victim = new SceneObject("victim").AddBehaviour(new Probe { Journal = journal });
        var shared = new SceneObject("shared");
        var leaving = shared.AddBehaviour(new Probe { Journal = journal });
        var staying = new SceneObject("staying", shared).AddBehaviour(new Probe { Journal = journal });
        Probe? born = null;
        var actFrame = -1L;
        var actor = new SceneObject("actor").AddBehaviour(new Actor { When = phase });
        actor.Act = () =>
        {
            actFrame = engine.Time.FrameCount;
            journal.Add("act");
            victim.SceneObject.Destroy();
            leaving.Destroy();

            // Destroyed counts as none at once, though the object leaves only at the end of the frame.
            Assert.False(Behaviour.Exists(victim));
            Assert.False(Behaviour.Exists(leaving));
            born = new SceneObject("born").AddBehaviour(new Probe { Journal = journal });
        };

        // 0.02 s frames: exactly one physics step each.
        engine.RunFrames(1, 0.02f);
        switch (phase)
        {
            case Phase.Destroyed:
                new SceneObject("trigger").AddBehaviour(new DestroyTrigger { Actor = actor });
                break;
            case Phase.Contact:
                // A box resting a hair above a floor touches it in the next step.
                PhysicsScene.Floor();
                var box = PhysicsScene.Box("trigger", new Vector2(0f, 1.001f), Vector2.One, dynamic: true);
                box.AddBehaviour(new ContactTrigger { Actor = actor });
                break;
            case Phase.Pointer:
                var canvas = UiScenes.Canvas();
                UiScenes.Element<Image>(canvas.SceneObject, "trigger", Vector2.Zero, new Vector2(400f, 400f)).SceneObject.AddBehaviour(new PressTrigger { Actor = actor });
                engine.Input.MousePosition = new Vector2(270f, 480f);
                engine.Input.SetMouseButton(0, wentDown: true, wentUp: false, held: true);
                break;
        }

        engine.RunFrames(4, 0.02f);

        Assert.True(actFrame > 0, "the act never ran");
        Assert.Equal(0, engine.Log.ErrorCount);
        var act = journal.IndexOf("act");
        var after = journal[(act + 1)..];

        // The destroyed ones see only their leaving, in the frame they were destroyed in.
        Assert.Equal([$"{actFrame} victim disabled", $"{actFrame} victim destroyed"], Calls(after, "victim"));
        Assert.Equal([$"{actFrame} shared disabled", $"{actFrame} shared destroyed"], Calls(after, "shared"));
        Assert.Null(engine.Scenes.FindRoot("victim"));
        Assert.NotNull(engine.Scenes.FindRoot("shared"));

        // A behaviour left on an object that lost another keeps its calls.
        var stayingCalls = Calls(journal, "staying");
        Assert.Equal(5, stayingCalls.Count(c => c.EndsWith(" every", StringComparison.Ordinal)));
        Assert.DoesNotContain(stayingCalls, c => c.EndsWith(" disabled", StringComparison.Ordinal));

        // The new one is created at once; its first frame comes in the first-frame phase that follows
        // (the same frame's only while that phase is still running), before any of its every-frame calls.
        var bornCalls = Calls(after, "born");
        Assert.NotNull(born);
        Assert.Equal($"{actFrame} born created", bornCalls[0]);
        var firstFrame = phase == Phase.FirstFrame ? actFrame : actFrame + 1;
        Assert.Equal($"{firstFrame} born first", bornCalls[1]);
        Assert.Single(bornCalls, c => c.EndsWith(" first", StringComparison.Ordinal));
        var everyFrames = bornCalls.Count(c => c.EndsWith(" every", StringComparison.Ordinal));
        Assert.Equal(engine.Time.FrameCount - firstFrame + 1, everyFrames);
    }

    private static List<string> Calls(List<string> journal, string name)
    {
        var result = new List<string>();
        var marker = $" {name} ";
        foreach (var entry in journal)
        {
            if (entry.Contains(marker, StringComparison.Ordinal))
            {
                result.Add(entry);
            }
        }

        return result;
    }
}
