/*
 * Checks the start-up sequence that builds the persistent BaseSystem group before the first scene,
 * and the SystemManager services that depend on it. Most tests start a scene through GameTestHost,
 * where the managers already exist. Those using CreateBare get an engine without them, either to
 * run the initialisation by hand or because logging is all they need. The rest covers scene
 * reloads, the memory window, the per-frame update hook, the GameDebug log format and the object
 * lookups. Much of the state is static and outlives an engine, so tests reset what they change.
 */
using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace PoseStack.Game.Tests.Frame;

public class StartUpTests
{
    /// <summary>
    /// Passes if the names appear among the children in the given order; other children may stand
    /// between them. A missing name leaves index at -1, which is never greater than last, so
    /// absence and wrong order fail through the same assertion.
    /// </summary>
    private static void AssertInOrder(SceneObject group, params string[] names)
    {
        var last = -1;
        foreach (var name in names)
        {
            var index = -1;
            for (var i = 0; i < group.ChildCount; i++)
            {
                if (group.GetChild(i).Name == name)
                {
                    index = i;
                }
            }

            Assert.True(index > last, $"'{name}' missing under '{group.Name}' or out of order");
            last = index;
        }
    }

    /// <summary>
    /// Counts in both the persistent and the active scene, so a second group is noticed wherever it
    /// was created. Destroyed roots may still be listed and are skipped.
    /// </summary>
    private static int CountRoots(GameEngine engine, string name)
    {
        var count = 0;
        foreach (var scene in new[] { engine.Scenes.PersistentScene, engine.Scenes.ActiveScene })
        {
            for (var i = 0; i < scene.RootCount; i++)
            {
                if (scene.GetRoot(i).IsAlive && scene.GetRoot(i).Name == name)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Records what the first scene's behaviours find when they are created.</summary>
    private sealed class FirstSceneProbe : Behaviour
    {
        /// <summary>
        /// Static so the test can read it without holding the probe. It must be cleared before each
        /// start, or a result from an earlier run could pass the test.
        /// </summary>
        public static bool SawFrame;

        protected override void OnCreated()
        {
            // Evaluated in the creation step, so it proves that the managers, canvas and screen
            // size were ready before any behaviour of the first scene ran.
            SawFrame = SystemManager.Instance is not null && InputManager.instance is not null && RenderManager.instance is not null
                && SystemManager.systemCanvas is not null && FadeManager.instance is not null
                && LocalizeTextManager.Instance is not null && SystemManager.ScreenSize != default && Engine.Scenes.FindRoot("BaseSystem") is not null;
        }
    }

    [Fact]
    public void StartUpBuildsThePersistentGroupBeforeTheFirstScene()
    {
        FirstSceneProbe.SawFrame = false;
        using var host = GameTestHost.StartScene(_ => new SceneObject("probe").AddBehaviour(new FirstSceneProbe()));
        var engine = host.Engine;

        Assert.True(FirstSceneProbe.SawFrame);
        var group = engine.Scenes.FindRoot("BaseSystem");
        Assert.NotNull(group);
        Assert.True(engine.Scenes.IsPersistent(group));
        // The order matters because later managers use earlier ones: the fade overlay, for
        // example, is placed under SystemCanvas.
        AssertInOrder(group, "SystemManager", "LocalSaveData", "InputManager", "RenderManager", "SystemCanvas", "FadeManager", "LocalizeTextManager", "SoundManager");
        Assert.Same(SystemManager.Instance, group.FindChild("SystemManager")!.GetBehaviour<SystemManager>());
        Assert.Same(InputManager.instance, group.FindChild("InputManager")!.GetBehaviour<InputManager>());
        Assert.Same(RenderManager.instance, group.FindChild("RenderManager")!.GetBehaviour<RenderManager>());
        Assert.Same(LocalizeTextManager.Instance, group.FindChild("LocalizeTextManager")!.GetBehaviour<LocalizeTextManager>());
        Assert.Same(FadeManager.instance, group.FindChild("FadeManager")!.GetBehaviour<FadeManager>());
        Assert.Same(SoundManager.instance, group.FindChild("SoundManager")!.GetBehaviour<SoundManager>());
        Assert.Equal(60, engine.Time.TargetFrameRate);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void SystemCanvasScalesAgainstThePortraitReferenceAndCarriesTheOverlay()
    {
        // 1080 / 720 and 1920 / 1280 are both 1.5, so the expected scale factor is the same
        // whether the scaler follows width or height.
        using var host = GameTestHost.StartScene(_ => { }, configure: o => (o.ScreenWidth, o.ScreenHeight) = (1080, 1920));
        var canvas = SystemManager.systemCanvas!;
        var canvasObject = host.Engine.Scenes.FindRoot("BaseSystem")!.FindChild("SystemCanvas")!;

        Assert.Same(canvasObject, canvas.SceneObject);
        Assert.Equal(100, canvas.SortingOrder);
        var scaler = canvasObject.GetBehaviour<CanvasScaler>()!;
        Assert.Equal(CanvasScaleMode.ScaleWithScreenSize, scaler.ScaleMode);
        Assert.Equal(new Vector2(720f, 1280f), scaler.ReferenceResolution);
        Assert.Equal(1.5f, canvas.ScaleFactor, 4);
        Assert.NotNull(canvasObject.GetBehaviour<UiHitTester>());

        // The overlay was built inside the fade manager's creation step, so the canvas came first.
        var fade = canvasObject.FindChild("Fade")!;
        Assert.NotNull(fade.GetBehaviour<Image>());
        // The overlay belongs to the canvas and not to its manager, since it is drawn as part of
        // that canvas.
        Assert.Null(host.Engine.Scenes.FindRoot("BaseSystem")!.FindChild("FadeManager")!.FindChild("Fade"));
    }

    [Fact]
    public void InstanceIsNoneWhileTheManagersAreCreatedAndSetAfterwards()
    {
        // A manager of an earlier engine (this process runs many) must not count either.
        using (GameTestHost.Start())
        {
        }

        var seen = new List<(string Name, bool InstanceWasNone)>();
        void Watch(SceneObject go) => seen.Add((go.Name, SystemManager.Instance is null));
        // The event is static, so the handler is added before initialisation to see the first
        // manager and is removed in the finally block. Otherwise it would go on recording for
        // later tests.
        SystemManager.AddedToSystemGroup += Watch;
        try
        {
            using var host = GameTestHost.CreateBare();
            Assert.Null(SystemManager.Instance);
            InitializeSystem.RuntimeInitializeApplication();

            // Instance stays null for the whole build, even when SystemManager itself has been
            // added. Code running in a manager's creation step therefore can't use
            // SystemManager.Instance.
            Assert.Equal(
                [("SystemManager", true), ("LocalSaveData", true), ("InputManager", true), ("RenderManager", true), ("SystemCanvas", true), ("FadeManager", true), ("LocalizeTextManager", true), ("SoundManager", true)],
                seen);
            Assert.NotNull(SystemManager.Instance);
            // A repeated Create returns the existing manager and builds no second group.
            Assert.Same(SystemManager.Instance, SystemManager.Create());
            Assert.Equal(1, CountRoots(host.Engine, "BaseSystem"));
        }
        finally
        {
            SystemManager.AddedToSystemGroup -= Watch;
        }
    }

    [Fact]
    public void ReloadingTheSceneLeavesOneGroupWithTheSameChildren()
    {
        using var host = GameTestHost.StartScene(_ => new SceneObject("level"));
        var engine = host.Engine;
        var group = engine.Scenes.FindRoot("BaseSystem")!;
        // The child objects themselves are remembered, so a group that was torn down and rebuilt
        // with the same names would still fail.
        var children = new List<SceneObject>();
        for (var i = 0; i < group.ChildCount; i++)
        {
            children.Add(group.GetChild(i));
        }

        var level = engine.Scenes.FindRoot("level");
        host.Step();
        // Loading the active scene by its own name runs the scene callback again, which makes a
        // new level object while the persistent group is left alone.
        engine.Scenes.Load(engine.Scenes.ActiveScene.Name);
        host.Step(2);

        Assert.False(level!.IsAlive);
        Assert.NotSame(level, engine.Scenes.FindRoot("level"));
        Assert.Equal(1, CountRoots(engine, "BaseSystem"));
        Assert.Same(group, engine.Scenes.FindRoot("BaseSystem"));
        Assert.Equal(children.Count, group.ChildCount);
        for (var i = 0; i < children.Count; i++)
        {
            Assert.Same(children[i], group.GetChild(i));
            Assert.True(children[i].IsAlive);
        }
    }

    [Fact]
    public void MemoryProfileStartsEmptyAndResetsOnlyAfterMoreThanThreeSeconds()
    {
        using var host = GameTestHost.StartScene(_ => { });
        // No frame has run yet. The minimum starts very high and the maximum at zero, so the first
        // sample replaces both.
        Assert.Equal(9_999_999_999, SystemManager.gcMinUseMemorySize);
        Assert.Equal(0, SystemManager.gcMaxUseMemorySize);

        // Quarter seconds add up exactly, so the twelfth frame brings the window to exactly 3.0 s.
        // The heap grows between frames, so a window of several samples has min < max, and a
        // fresh window (one sample) has min == max.
        var keep = new List<byte[]>();
        host.Step(1, 0.25f);
        Assert.Equal(SystemManager.gcMinUseMemorySize, SystemManager.gcMaxUseMemorySize);
        Assert.True(SystemManager.gcMaxUseMemorySize > 0);
        // Starts at 2 because one frame has already run, which makes twelve frames of 0.25 s, or
        // 3.0 s in total.
        for (var i = 2; i <= 12; i++)
        {
            // The arrays stay referenced so that a collection can't free them and hide the growth
            // between samples.
            keep.Add(new byte[256 * 1024]);
            host.Step(1, 0.25f);
        }

        Assert.True(SystemManager.gcMinUseMemorySize < SystemManager.gcMaxUseMemorySize, "the window was reset at exactly 3.0 s");

        // The thirteenth frame brings the window to 3.25 s, past the limit. It is reset and holds
        // a single sample, so minimum and maximum are equal again.
        keep.Add(new byte[256 * 1024]);
        host.Step(1, 0.25f);
        Assert.Equal(SystemManager.gcMinUseMemorySize, SystemManager.gcMaxUseMemorySize);
        // Keeps the list reachable up to this point, since the runtime may otherwise collect it
        // after its last use.
        GC.KeepAlive(keep);
    }

    [Fact]
    public void UpdateHookRunsAfterTheScreenRefreshOfTheSameFrame()
    {
        using var host = GameTestHost.StartScene(_ => { });
        var seen = new List<float>();
        // The hook records the width it sees. If it ran before the refresh, the first entry would
        // be the old width and not 800.
        SystemManager.Instance!.DoUpdate = () => seen.Add(SystemManager.ScreenSize.X);

        host.SetScreenSize(800, 600);
        host.Step();
        host.Step();
        Assert.Equal([800f, 800f], seen);

        // Clearing the hook must be harmless: the count stays at 2 while the screen size is still
        // refreshed.
        SystemManager.Instance.DoUpdate = null;
        host.SetScreenSize(640, 480);
        host.Step();
        Assert.Equal(2, seen.Count);
        Assert.Equal(640f, SystemManager.ScreenSize.X);
    }

    /// <summary>
    /// The path has its own line, followed by method, line number and message separated by bars. An
    /// empty message keeps its label, and a negative line number is written as it is.
    /// </summary>
    [Theory]
    [InlineData("done", "Scenes/Title", "Open", 12, "Scenes/Title\nMethod:Open|Line:12|Message:done")]
    [InlineData("", "a.cs", "Run", -3, "a.cs\nMethod:Run|Line:-3|Message:")]
    public void DetailsLogWritesPathThenMethodLineAndMessage(string message, string path, string method, int line, string expected)
    {
        using var host = GameTestHost.CreateBare();
        GameDebug.DetailsLog(message, path, method, line);
        // Takes the newest entry, so anything logged earlier doesn't matter.
        var entry = host.Engine.Log.RecentEntries()[^1];
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.Equal(expected, entry.Message);
    }

    [Fact]
    public void LogFacadeWritesEachLevelAndNamesNone()
    {
        using var host = GameTestHost.CreateBare();
        GameDebug.Log(42);
        GameDebug.LogWarning("careful");
        GameDebug.LogError(null);
        var entries = host.Engine.Log.RecentEntries();
        // Compares the whole log, so the three calls must give exactly one entry each. A null
        // value is written as the word Null and doesn't throw.
        Assert.Equal([(LogLevel.Info, "42"), (LogLevel.Warning, "careful"), (LogLevel.Error, "Null")], entries.ConvertAll(e => (e.Level, e.Message)));
    }

    [Fact]
    public void AddToSystemGroupKeepsWorldPlacementAndIgnoresNone()
    {
        using var host = GameTestHost.StartScene(_ => { });
        var manager = SystemManager.Instance!;
        var obj = new SceneObject("extra");
        // Placed before it joins the group, so the final check shows that changing the parent kept
        // the world position.
        obj.Transform.Position = new System.Numerics.Vector3(3, 4, 5);

        // Passing null must do nothing; an exception here would fail the test.
        manager.AddToSystemGroup(null);
        manager.AddToSystemGroup(obj);

        Assert.Equal("BaseSystem", obj.Parent!.Name);
        Assert.True(host.Engine.Scenes.IsPersistent(obj));
        Assert.Equal(new System.Numerics.Vector3(3, 4, 5), obj.Transform.Position);
    }

    [Fact]
    public void IsExistSceneObjectLooksUnderVemsa()
    {
        using var host = GameTestHost.StartScene(scene =>
        {
            // The lookup covers objects under the root named Vemsa. Loose exists in the scene but
            // is a root of its own, so it is reported as missing just like Other, which was never
            // created.
            var root = new SceneObject("Vemsa");
            _ = new SceneObject("Menu", root);
            _ = new SceneObject("Loose");
        });

        Assert.True(SystemManager.IsExistSceneObject("Menu"));
        Assert.False(SystemManager.IsExistSceneObject("Loose"));
        Assert.False(SystemManager.IsExistSceneObject("Other"));
    }
}
