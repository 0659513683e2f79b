using System.Numerics;
using KestoLib;
using PoseStack.Engine;
using PoseStack.Engine.UI;

namespace BaseSystem;

/// <summary>
/// The persistent root of the application frame: it owns the "BaseSystem" group that the frame's
/// managers live under, keeps a small memory profile, refreshes the screen metrics every frame and
/// calls an optional update hook.
/// </summary>
public sealed partial class SystemManager : Behaviour
{
    private const long GcMinResetValue = 9_999_999_999;
    private const float GcWindowSeconds = 3.0f;

    private static SystemManager? instance;
    private static Canvas? m_systemCanvas;

    /// <summary>Sorting order of the system canvas, above the scenes' own canvases.</summary>
    public static readonly int SYSTEM_CANVAS_SORT_ORDER = 100;

    private SceneObject? mSystemGroupObject;

    /// <summary>The manager, or none until <see cref="Create"/> has finished (a destroyed one counts as none).</summary>
    public static SystemManager? Instance => FrameObjects.IsLive(instance) ? instance : null;

    /// <summary>
    /// The persistent canvas of the frame's own UI (the fade overlay), drawn over the scenes'
    /// canvases; none until the creation step has built it.
    /// </summary>
    public static Canvas? systemCanvas
    {
        get => FrameObjects.IsLive(m_systemCanvas) ? m_systemCanvas : null;
        private set => m_systemCanvas = value;
    }

    /// <summary>Smallest heap sample of the current 3-second window, in bytes.</summary>
    public static long gcMinUseMemorySize { get; private set; }

    /// <summary>Largest heap sample of the current 3-second window, in bytes.</summary>
    public static long gcMaxUseMemorySize { get; private set; }

    private static float gcCheckTime { get; set; }

    /// <summary>Called at the end of every frame step, after the screen refresh; none by default.</summary>
    public Action? DoUpdate { private get; set; }

    /// <summary>
    /// Raised after an object has joined the system group, while the creation step may still be
    /// running; start-up tests watch the order and state of the managers through it.
    /// </summary>
    internal static event Action<SceneObject>? AddedToSystemGroup;

    /// <summary>
    /// Makes the manager when there is none (never made, or destroyed). Its creation step, and with
    /// it every manager of the frame, runs inside this call; <see cref="Instance"/> is stored only
    /// afterwards, so nothing created on the way can rely on it.
    /// </summary>
    public static SystemManager Create()
    {
        if (!FrameObjects.IsLive(instance))
        {
            instance = null;
            var created = new SceneObject(nameof(SystemManager)).AddBehaviour(new SystemManager());
            instance = created;
        }

        return instance!;
    }

    /// <summary>Whether the object "Vemsa/<paramref name="name"/>" exists in the loaded scenes.</summary>
    public static bool IsExistSceneObject(string name) => FrameObjects.Engine.Scenes.FindByPath("Vemsa/" + name) is not null;

    /// <summary>Puts an object under the system group, keeping its world placement; ignores a missing object or group.</summary>
    public void AddToSystemGroup(SceneObject? go)
    {
        if (go is null || !go.IsAlive || mSystemGroupObject is null || !mSystemGroupObject.IsAlive)
        {
            return;
        }

        go.Transform.SetParent(mSystemGroupObject.Transform, keepWorld: true);
        AddedToSystemGroup?.Invoke(go);
    }

    protected override void OnCreated()
    {
        var engine = Engine;
        engine.Scenes.MarkPersistent(SceneObject);
        engine.Time.TargetFrameRate = 60;

        mSystemGroupObject = new SceneObject("BaseSystem");
        engine.Scenes.MarkPersistent(mSystemGroupObject);
        AddToSystemGroup(engine.Scenes.FindRoot(SceneObject.Name));

        ResetGcMemoryProfile();
        DoUpdate = null;

        var input = engine.Input;
        NativeScreenSize = new Vector2(input.ScreenWidth, input.ScreenHeight);
        rawSafeAreaRect = input.SafeArea;
        rawScreenAreaRect = new Rect(0, 0, input.ScreenWidth, input.ScreenHeight);
        BaseScreenSize = new Vector2(AppEnv.BaseWidth, AppEnv.BaseHeight);

        // Every screen metric holds a value before the first manager is made.
        UpdateScreenSize();

        // The managers, each made on its own object and moved under the group, in this order:
        // later ones may read what earlier ones set up.
        AddToSystemGroup(LocalSaveData.Create().SceneObject);
        AddToSystemGroup(InputManager.Create().SceneObject);
        AddToSystemGroup(RenderManager.Create().SceneObject);
        CreateSystemCanvas();

        // The overlay's image goes onto the system canvas, so the canvas must exist first.
        AddToSystemGroup(FadeManager.Create().SceneObject);
        AddToSystemGroup(LocalizeTextManager.Create());

        // Last: it reads the player's sound settings from the save store.
        AddToSystemGroup(SoundManager.Create().SceneObject);
    }

    protected override void OnEveryFrame()
    {
        UpdateGcMemoryProfile();
        UpdateScreenSize();
        DoUpdate?.Invoke();
    }

    private void CreateSystemCanvas()
    {
        var canvasObject = new SceneObject("SystemCanvas");
        var canvas = canvasObject.AddBehaviour<Canvas>();
        systemCanvas = canvas;

        var scaler = canvasObject.AddBehaviour<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(CommonDefines.GAME_CANVAS_WIDTH, CommonDefines.GAME_CANVAS_HEIGHT);

        // Without it the frame's UI would neither catch presses nor keep them from the scene below.
        canvasObject.AddBehaviour<UiHitTester>();

        canvas.SortingOrder = SYSTEM_CANVAS_SORT_ORDER;
        AddToSystemGroup(canvasObject);
    }

    private static void ResetGcMemoryProfile()
    {
        gcCheckTime = 0f;
        gcMinUseMemorySize = GcMinResetValue;
        gcMaxUseMemorySize = 0;
    }

    private void UpdateGcMemoryProfile()
    {
        gcCheckTime += Engine.Time.DeltaTime;
        if (gcCheckTime > GcWindowSeconds)
        {
            // Reset before sampling, so the first sample of a window sets both extremes.
            ResetGcMemoryProfile();
        }

        var sample = GC.GetTotalMemory(forceFullCollection: false);
        if (sample > gcMaxUseMemorySize)
        {
            gcMaxUseMemorySize = sample;
        }

        if (sample < gcMinUseMemorySize)
        {
            gcMinUseMemorySize = sample;
        }
    }
}
