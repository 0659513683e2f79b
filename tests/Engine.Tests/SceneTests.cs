/*
 * Checks the engine's scene and object rules from outside: when created calls run, when scene
 * loads take effect, what a rehearsal leaves behind, and how transforms and activity pass from
 * parent to child. Most tests build an engine through TestEngines, make objects in its active
 * scene, step whole frames with RunFrames and then read the state back. SceneObject is constructed
 * without naming an engine, so the engine and a loaded scene must come first. The small private
 * behaviours serve as instruments that record which calls they got and what they saw.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;

namespace PoseStack.Engine.Tests;

public class SceneTests
{
    /// <summary>Notes what it could see of its siblings when its created call ran.</summary>
    private sealed class Probe : Behaviour
    {
        public int Value;
        /// <summary>
        /// Starts at -1 so that a created call that never ran differs from one that ran and saw the
        /// default Value of 0.
        /// </summary>
        public int SeenValue = -1;
        public bool SawSibling;

        protected override void OnCreated()
        {
            // Copies the value as it stands now; later changes to Value don't touch the copy, so
            // it shows what had been set before this call.
            SeenValue = Value;
            SawSibling = Engine.Scheduler.Find<Other>() is not null;
        }
    }

    private sealed class Other : Behaviour
    {
    }

    [Fact]
    public void SceneBuildRunsCreatedCallsOnceTheWholeSceneWithItsDataExists()
    {
        Probe? probe = null;
        using var engine = TestEngines.WithScene("S", _ =>
        {
            // During a scene build the created call has to wait: Value is set only after
            // AddBehaviour returns, and Other is added later still. Running the call inside
            // AddBehaviour would record 0 and no sibling.
            probe = new SceneObject("a").AddBehaviour<Probe>();
            probe.Value = 7;
            new SceneObject("b").AddBehaviour<Other>();
        });

        Assert.Equal(7, probe!.SeenValue);
        Assert.True(probe.SawSibling);
    }

    [Fact]
    public void BehaviourAddedAtRunTimeRunsItsCreatedCallAtOnce()
    {
        using var engine = TestEngines.WithScene();
        // The value goes in with the instance, because outside a scene build the created call has
        // already run when AddBehaviour returns; setting Value afterwards would be too late for
        // SeenValue.
        var probe = new SceneObject("a").AddBehaviour(new Probe { Value = 3 });
        Assert.Equal(3, probe.SeenValue);
    }

    [Fact]
    public void SynchronousLoadHappensAtTheEndOfTheFrameAndAsynchronousAtTheNextStart()
    {
        using var engine = TestEngines.Create();
        engine.Scenes.Register("A", _ => new SceneObject("a"));
        engine.Scenes.Register("B", _ => new SceneObject("b"));
        // LoadNow makes A active before it returns, with no frame needed, which gives the two
        // deferred kinds of load below a known starting point.
        engine.Scenes.LoadNow("A");

        // Load only queues the change: A is still active right after the call, and B replaces it,
        // roots included, by the time one frame has run.
        engine.Scenes.Load("B");
        Assert.Equal("A", engine.Scenes.ActiveScene.Name);
        engine.RunFrames(1);
        Assert.Equal("B", engine.Scenes.ActiveScene.Name);
        Assert.NotNull(engine.Scenes.FindRoot("b"));
        Assert.Null(engine.Scenes.FindRoot("a"));

        var op = engine.Scenes.LoadAsync("A");
        Assert.False(op.IsDone);
        Assert.Equal("B", engine.Scenes.ActiveScene.Name);
        // One frame is enough for the operation to finish and for its scene to become active; both
        // are checked because callers may wait on either.
        engine.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal("A", engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void ReloadingTheActiveSceneBuildsItAfresh()
    {
        var builds = 0;
        using var engine = TestEngines.WithScene("S", _ =>
        {
            builds++;
            new SceneObject("fresh");
        });
        // Held across the reload so the old object can be shown to be dead, not merely missing
        // from the scene's roots.
        var first = engine.Scenes.FindRoot("fresh");

        engine.Scenes.Load(engine.Scenes.ActiveScene.Name);
        engine.RunFrames(1);

        // One build comes from WithScene and one from the reload. The root count of 1 below shows
        // that the old root was removed and not kept beside the new one.
        Assert.Equal(2, builds);
        Assert.False(first!.IsAlive);
        Assert.NotSame(first, engine.Scenes.FindRoot("fresh"));
        Assert.Equal(1, engine.Scenes.ActiveScene.RootCount);
    }

    /// <summary>Writes each lifecycle call it gets into a shared journal.</summary>
    private sealed class Journal : Behaviour
    {
        /// <summary>
        /// Replaced through the initialiser with a list the test owns, so the record can still be
        /// read after the behaviour is destroyed.
        /// </summary>
        public List<string> Calls = [];

        protected override void OnCreated() => Calls.Add("created");

        protected override void OnEnabled() => Calls.Add("enabled");

        protected override void OnFirstFrame() => Calls.Add("first frame");

        protected override void OnEveryFrame() => Calls.Add("every frame");

        protected override void OnDisabled() => Calls.Add("disabled");

        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void RehearsingASceneBuildsItAndTakesItDownWithinTheCallLeavingTheActiveSceneAndTheWorldAlone()
    {
        using var engine = TestEngines.WithScene("A", _ => new SceneObject("a"));
        var calls = new List<string>();
        engine.Scenes.Register("Round", _ =>
        {
            var obj = new SceneObject("round");
            obj.AddBehaviour(new Journal { Calls = calls });
            obj.AddBehaviour<Rigidbody2D>();
            obj.AddBehaviour(new BoxCollider2D { Size = Vector2.One });
        });
        // Lets scene A run a normal frame first, so the rehearsal happens in the middle of a
        // running game and not right after a load.
        engine.RunFrames(1);
        var active = engine.Scenes.ActiveScene;

        engine.Scenes.Rehearse("Round");

        // Both halves of the life cycle are complete when Rehearse returns. No frame ran in
        // between, so the two frame calls are absent.
        Assert.Equal(["created", "enabled", "disabled", "destroyed"], calls);
        Assert.Same(active, engine.Scenes.ActiveScene);
        Assert.NotNull(engine.Scenes.FindRoot("a"));
        Assert.Null(engine.Scenes.FindRoot("round"));

        // Nothing of it runs on or reaches the world: no first frame, no body.
        engine.RunFrames(3);
        // Still the four calls from the rehearsal; a behaviour left in the scheduler would have
        // added its first frame and every frame calls during these three frames.
        Assert.Equal(4, calls.Count);
        Assert.Equal(0, engine.Physics.BodyCount);
        Assert.Throws<ArgumentException>(() => engine.Scenes.Rehearse("Nowhere"));

        // The scene then loads as it would have.
        calls.Clear();
        engine.Scenes.LoadNow("Round");
        engine.RunFrames(1);
        // The rehearsal used nothing up: the same registered build runs again, now gets its frame
        // calls, and its rigidbody and collider give the world one body.
        Assert.Equal(["created", "enabled", "first frame", "every frame"], calls);
        Assert.Equal(1, engine.Physics.BodyCount);
    }

    [Fact]
    public void UnknownSceneIsAClearError()
    {
        using var engine = TestEngines.Create();
        var e = Assert.Throws<ArgumentException>(() => engine.Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }

    [Fact]
    public void TemplateCopiesShareNoStateAndKeepTheirLocalPlacement()
    {
        using var engine = TestEngines.WithScene();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = new Template("thing", () =>
        {
            var root = new SceneObject("thing");
            root.Transform.LocalPosition = new Vector3(1, 2, 0);
            // Value is set after AddBehaviour here too, yet the copy's SeenValue is expected to be
            // 5. So Spawn must hold back created calls until the factory has returned, unlike a
            // plain AddBehaviour at run time.
            root.AddBehaviour<Probe>().Value = 5;
            return root;
        });

        var a = template.Spawn(parent);
        var b = template.Spawn(parent);
        // Changes one copy only; b must keep its 5, which would fail if the copies shared a
        // behaviour.
        a.GetBehaviour<Probe>()!.Value = 9;

        Assert.Equal(5, b.GetBehaviour<Probe>()!.Value);
        Assert.Equal(5, b.GetBehaviour<Probe>()!.SeenValue);
        // The local placement (1, 2, 0) is kept under the parent at (10, 0, 0), which gives (11,
        // 2, 0) in the world.
        Assert.Equal(new Vector3(11, 2, 0), b.Transform.Position);
        Assert.Equal(2, parent.ChildCount);
    }

    [Fact]
    public void ReparentingKeepsOrSetsTheWorldPlacement()
    {
        using var engine = TestEngines.WithScene();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.LocalRotation = Rotations.AboutZ(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);

        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vector3(1, 1, 0);
        // The parent's offset, turn and scale would all move the child, so its local values have
        // to be recomputed for the world position to stay at (1, 1, 0).
        kept.Transform.SetParent(parent.Transform, keepWorld: true);
        AssertNear(new Vector3(1, 1, 0), kept.Transform.Position);

        var set = new SceneObject("set");
        set.Transform.LocalPosition = new Vector3(1, 0, 0);
        set.Transform.SetParent(parent.Transform, keepWorld: false);
        // Scaled by 2 and turned a quarter turn: local +x lands at world +y.
        AssertNear(new Vector3(5, 2, 0), set.Transform.Position);

        // Leaves keepWorld to its default, which must behave as true: the position stays put, and
        // the object becomes a root of the active scene again.
        kept.Transform.SetParent(null);
        AssertNear(new Vector3(1, 1, 0), kept.Transform.Position);
        Assert.Equal(engine.Scenes.ActiveScene, kept.Scene);
    }

    [Fact]
    public void MovingAParentMovesItsChildrenAndBumpsTheirVersions()
    {
        using var engine = TestEngines.WithScene();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Read before the parent moves. Code that caches by version relies on the number growing
        // when only an ancestor changed, since the child's own local values stay the same.
        var version = child.Transform.Version;

        parent.Transform.Position = new Vector3(3, 0, 0);

        AssertNear(new Vector3(3, 1, 0), child.Transform.Position);
        Assert.True(child.Transform.Version > version);
    }

    [Fact]
    public void InactiveParentHidesItsChildrenFromEveryFrameCalls()
    {
        using var engine = TestEngines.WithScene();
        var parent = new SceneObject("parent");
        var counter = new SceneObject("child", parent).AddBehaviour<Counter>();
        engine.RunFrames(2);
        parent.SetActive(false);
        engine.RunFrames(3);
        parent.SetActive(true);
        engine.RunFrames(1);

        // Two frames before hiding, none of the three while the parent is inactive, and one after
        // it is active again: 2 + 0 + 1 = 3.
        Assert.Equal(3, counter.Frames);
    }

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(20f, 0f, 0f)]
    [InlineData(10f, 30f, 45f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotations.FromEulerDegrees(new Vector3(x, y, z));
        var back = Rotations.FromEulerDegrees(Rotations.ToEulerDegrees(q));
        // Compares rotations, not angles, since different angles can describe one rotation. The
        // absolute value is needed because q and -q are the same rotation, with a dot product of
        // -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;

        protected override void OnEveryFrame() => Frames++;
    }

    /// <summary>
    /// Rotation and scale go through floating-point maths, so positions are compared by distance,
    /// with a tolerance of 0.0001 units, and not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
