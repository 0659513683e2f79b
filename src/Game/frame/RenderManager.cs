using System.Numerics;
using PoseStack.Engine;

namespace BaseSystem;

/// <summary>
/// Maps between screen pixels (origin top-left, y down) and app space: the 1184 by 792 base
/// rectangle fitted whole into the screen and centred, origin at its top-left corner. The mapping
/// is fixed on the manager's first frame, which comes before any frame update records a touch.
/// </summary>
public sealed class RenderManager : Behaviour
{
    private static RenderManager? m_instance;
    private static Vector2 mOffset;

    /// <summary>The one manager, or none when none was made or it was destroyed.</summary>
    public static RenderManager? instance
    {
        get => FrameObjects.IsLive(m_instance) ? m_instance : null;
        private set => m_instance = value;
    }

    /// <summary>App units per screen pixel; 0 until the first frame.</summary>
    public static float renderingScale { get; private set; }

    /// <summary>The whole screen in app coordinates (top-left corner, width, height).</summary>
    public static Rect renderingRect { get; private set; }

    /// <summary>App-space extent of the screen beyond the base rectangle on the left (x) and at the top (y).</summary>
    public static Vector2 offset => mOffset;

    public static RenderManager Create()
    {
        if (instance is null)
        {
            instance = new SceneObject(nameof(RenderManager)).AddBehaviour(new RenderManager());
        }

        return m_instance!;
    }

    public static Vector3 ScreenToAppPosition(Vector3 screenPosition) =>
        new(renderingScale * screenPosition.X - mOffset.X, renderingScale * screenPosition.Y - mOffset.Y, 0f);

    public static Vector3 AppToScreenPosition(Vector3 appPosi) =>
        new((appPosi.X + mOffset.X) / renderingScale, (appPosi.Y + mOffset.Y) / renderingScale, 0f);

    public static Vector2 AppToScreenPosition(Vector2 appPosi)
    {
        var p = AppToScreenPosition(new Vector3(appPosi, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>From an engine screen position (origin bottom-left, y up) to app space.</summary>
    public static Vector3 EngineToAppPosition(Vector3 p) => ScreenToAppPosition(new Vector3(p.X, SystemManager.ScreenSize.Y - p.Y, p.Z));

    /// <summary>The screen rectangle (top-left corner, size) that an app-space rectangle covers.</summary>
    public static Rect MakeScreenRect(float rx, float ry, float rw, float rh)
    {
        var p1 = AppToScreenPosition(new Vector3(rx, ry, 0f));
        var p2 = AppToScreenPosition(new Vector3(rx + rw, ry + rh, 0f));
        return new Rect(p1.X, p1.Y, p2.X - p1.X, p2.Y - p1.Y);
    }

    protected override void OnCreated()
    {
        Engine.Scenes.MarkPersistent(SceneObject);

        // A new manager starts unmapped, also when an earlier engine of this process left values behind.
        mOffset = Vector2.Zero;
        renderingScale = 0f;
        renderingRect = default;
    }

    protected override void OnFirstFrame() => UpdateParameter();

    private static void UpdateParameter()
    {
        var screen = SystemManager.ScreenSize;
        var baseAspect = SystemManager.BaseAspect;
        var invScale = SystemManager.AdjustInvScale;

        // The rounded base aspect (1.49) is used on purpose, as everywhere in the metrics, so the
        // base rectangle sits a little off the exact centre.
        if (SystemManager.ScreenAspect >= baseAspect)
        {
            // Relatively wider than the base: the height fits, room to spare left and right.
            mOffset = new Vector2(MathF.Abs(screen.X - screen.Y * baseAspect) * 0.5f * invScale.Y, 0f);
            renderingScale = invScale.Y;
        }
        else
        {
            // Relatively taller: the width fits, room to spare at top and bottom.
            mOffset = new Vector2(0f, MathF.Abs(screen.Y - screen.X * (1f / baseAspect)) * 0.5f * invScale.X);
            renderingScale = invScale.X;
        }

        var baseSize = SystemManager.BaseScreenSize;
        renderingRect = Rect.FromMinMax(-mOffset, baseSize + mOffset);
    }
}
