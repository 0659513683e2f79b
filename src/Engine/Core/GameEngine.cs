using PoseStack.Engine.Audio;
using PoseStack.Engine.Input;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;

namespace PoseStack.Engine;

/// <summary>
/// One running game: clock, random source, log, scenes, behaviours, physics, rendering, input and
/// services, layer and tag names, and the order in which a frame runs them. Everything it runs
/// belongs to it, so engines on different threads run side by side. The static entry points that
/// game code calls without an engine at hand (new scene objects, templates, physics queries, the
/// log, random numbers, layer and tag names, the main camera) reach <see cref="Current"/>.
/// </summary>
public sealed class GameEngine : IDisposable
{
    /// <summary>At most this many physics steps run in one frame; a longer stall drops the rest, so a hitch cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    [ThreadStatic]
    private static GameEngine? s_current;

    private float _physicsAccumulator;
    private bool _shutDown;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        if (!ScreenLimits.Fits(Options.ScreenWidth, Options.ScreenHeight))
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"a {Options.ScreenWidth} by {Options.ScreenHeight} screen is beyond the limits: {ScreenLimits.Description}");
        }

        Current = this;
        Time = new GameTime();
        Random = new RandomSource(Options.Seed);
        Log = new Logger(() => Time.FrameCount) { WriteToConsole = Options.LogToConsole };
        if (Options.LogToFile)
        {
            Log.OpenFile(Path.Combine(Options.DataDirectory, "posestack.log"));
        }

        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Operations = new OperationQueue(Time);
        Input = new PlatformInput
        {
            ScreenWidth = Options.ScreenWidth,
            ScreenHeight = Options.ScreenHeight,
            SafeArea = new Rect(0, 0, Options.ScreenWidth, Options.ScreenHeight),
            Language = Options.Language,
            Platform = Options.Platform,
            Orientation = Options.ScreenWidth > Options.ScreenHeight ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait,
        };
        Services = new EngineServices(Options, Operations);
        Physics = new PhysicsWorld2D(this);
        Ui = new UiSystem(this);
        Rendering = new RenderSystem(this, Ui);
        Audio = new AudioSystem();
    }

    /// <summary>
    /// The engine this thread runs: the one most recently created, made current or run on it. Per
    /// thread, so engines on other threads (tests side by side) never see each other.
    /// </summary>
    public static GameEngine? Current
    {
        get => s_current;
        private set => s_current = value;
    }

    /// <summary>This engine's layer names; <see cref="Layers"/> reaches them statically.</summary>
    public LayerTable LayerNames { get; } = new();

    /// <summary>This engine's tags; <see cref="Tags"/> reaches them statically.</summary>
    public TagTable TagNames { get; } = new();

    public EngineOptions Options { get; }

    public GameTime Time { get; }

    public RandomSource Random { get; }

    public Logger Log { get; }

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    /// <summary>Operations that services finish at the start of the next frame.</summary>
    public OperationQueue Operations { get; }

    /// <summary>The frame's input snapshot: the host fills it before <see cref="RunFrame"/>, which ends it.</summary>
    public PlatformInput Input { get; }

    public EngineServices Services { get; }

    public PhysicsWorld2D Physics { get; }

    public RenderSystem Rendering { get; }

    /// <summary>Canvases, pointer routing to their elements, and the immediate-mode GUI.</summary>
    public UiSystem Ui { get; }

    /// <summary>The frame's sound: the mixer the game plays on, the music, and the sinks the mix goes to.</summary>
    public AudioSystem Audio { get; }

    public bool IsFocused { get; private set; } = true;

    /// <summary>Set by <see cref="Quit"/>; the host ends the run after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Makes this engine the one that static helpers and new scene objects use.</summary>
    public void MakeCurrent() => Current = this;

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Runs one whole frame of <paramref name="unscaledDeltaTime"/> real seconds on the input the
    /// host has put into <see cref="Input"/> since the last one; every host drives frames through this call.
    /// </summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        Current = this;

        // 1. Input: the snapshot the host filled since the last frame is this frame's input (see
        //    step 12); a focus change reaches behaviours before anything else sees the frame. The
        //    clock moves on.
        if (Input.FocusChange is bool focused && focused != IsFocused)
        {
            IsFocused = focused;
            Scheduler.RunFocusChanged(focused);
        }

        if (Input.QuitRequested)
        {
            QuitRequested = true;
        }

        Time.BeginFrame(unscaledDeltaTime);

        // 2. Scene loads that completed (asynchronous requests of the last frame) replace the active
        //    scene, and the other operations queued last frame finish; then every new behaviour gets
        //    its first-frame call before any every-frame call.
        Scenes.RunAsyncLoads();
        Operations.CompleteDue();
        Scheduler.RunFirstFrames();

        // 3. Colliders still waiting for their first build get their pieces made, out of the world,
        //    now that the first-frame calls have placed their objects (a load frame runs no step).
        Physics.PrebuildWaiting();

        // 4. Physics: fixed steps of game time from an accumulator. Per step: physics-step calls,
        //    the world step, contact calls (bodies may be changed there), then routines waiting
        //    for the physics step.
        _physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= Time.FixedDeltaTime && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.FixedTime += Time.FixedDeltaTime;
            Time.InPhysicsStep = true;
            Scheduler.RunPhysicsStep();
            Physics.Step(Time.FixedDeltaTime);
            Physics.DeliverContacts();
            Time.InPhysicsStep = false;
            Scheduler.ResumeFixedStepWaits();
        }

        if (steps == MaxPhysicsStepsPerFrame && _physicsAccumulator >= Time.FixedDeltaTime)
        {
            _physicsAccumulator = 0f;
        }

        // 5. Every-frame calls, in creation order.
        Scheduler.RunEveryFrame();

        // 6. Pointers: this frame's presses, drags and releases reach the canvases' elements.
        Ui.RoutePointers();

        // 7. Routines waiting one frame, for seconds, for another routine or for an operation resume.
        Scheduler.ResumeFrameWaits();

        // 8. After-every-frame calls.
        Scheduler.RunAfterEveryFrame();

        // 9. Render: cameras by depth, canvases by sorting order, the immediate-mode GUI pass, then overlays.
        Rendering.RenderFrame();
        Time.RenderedFrameCount++;

        // 10. End of frame: routines waiting for it resume (a camera rendered here shows this frame's
        //    pose); destroyed objects and behaviours leave; a requested synchronous load happens.
        Scheduler.ResumeEndOfFrameWaits();
        Scheduler.RemoveDestroyed();
        Scenes.RunSyncLoads();

        // 11. Audio: the frame's real time is mixed, with every sound started anywhere in this
        //     frame beginning at the block's first sample, and handed to the sinks.
        Audio.MixFrame(unscaledDeltaTime);

        // 12. The input snapshot ends: what it reported once (presses, releases, touches, wheel,
        //     focus) is cleared, held states stay, and the host fills the next frame's.
        Input.EndFrame();
    }

    /// <summary>Ends the run: quit calls, then every scene (persistent included) is destroyed.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        Current = this;
        Scheduler.RunQuit();
        Scenes.ActiveScene.RemoveAllNow();
        Scenes.PersistentScene.RemoveAllNow();
        Scheduler.Compact();
        Rendering.Pool.Clear();
        Ui.Painted.Clear();
    }

    public void Dispose()
    {
        Shutdown();
        Log.Dispose();
        if (Current == this)
        {
            Current = null;
        }
    }
}
