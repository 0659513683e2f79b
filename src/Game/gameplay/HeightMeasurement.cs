using System.Numerics;
using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Physics;

namespace Vantor;

/// <summary>
/// Measures the tower by casting a box straight down through the column above the character, and
/// lifts the spawn point so each new figure starts a fixed distance above the tower's top.
/// </summary>
public sealed class HeightMeasurement : SingletonBehaviour<HeightMeasurement>
{
    /// <summary>Readings that differ from the height by this much or more are ignored (a collapse or a passing figure).</summary>
    private const float MaxHeightStep = 2.5f;

    private const float MinHeight = 0.1f;

    private static readonly Vector2 CastSize = new(1f, 1f);

    /// <summary>The top surface is surveyed in columns this wide.</summary>
    public const float SurfaceStep = 0.05f;

    private const float SurfaceCastAbove = 6f;

    private static readonly Vector2 SurfaceCastSize = new(SurfaceStep, SurfaceStep);

    internal SceneObject m_charaParent = null!; // キャラクターたちの親
    internal SceneObject m_floor = null!; // 地面
    private Vector3 m_floorPos; // 最初にヒットした地面
    internal LayerMask m_layerMask; // キャラクターのレイヤー
    internal float m_popHeight = 1f; // 落とす高さ
    private float m_nowHeight;

    public SceneObject CharaParent
    {
        get => m_charaParent;
        set => m_charaParent = value;
    }

    public Vector3 FloorPos
    {
        get => m_floorPos;
        set => m_floorPos = value;
    }

    public float NowHeight
    {
        get => m_nowHeight;
        set => m_nowHeight = value;
    }

    public void Measurement()
    {
        if (m_charaParent.ChildCount == 0)
        {
            return;
        }

        // From the spawn point's target, not its current (easing) position.
        var pop = PopPos.Instance!;
        var hit = Physics2D.BoxCast(new Vector2(pop.X, pop.Y), CastSize, 0f, -Vector2.UnitY, float.PositiveInfinity, m_layerMask);
        if (hit.Collider is null)
        {
            return;
        }

        var h = MathF.Abs(m_floorPos.Y - hit.Point.Y);
        if (MathF.Abs(m_nowHeight - h) >= MaxHeightStep)
        {
            return;
        }

        m_nowHeight = h < MinHeight ? 0f : h;
        pop.Y = hit.Point.Y + m_popHeight;
    }

    /// <summary>
    /// The height of the tower's top surface in <paramref name="tops"/>.Length columns
    /// <see cref="SurfaceStep"/> wide, the first centred on <paramref name="firstX"/>: the highest
    /// figure in each column, or the floor where no figure lies. As a player sees the tower's
    /// outline against the sky.
    /// </summary>
    public void SurveyTop(float firstX, Span<float> tops)
    {
        // Cast from well above the spawn point's goal, clear of every figure.
        var from = (PopPos.Instance?.Y ?? m_floorPos.Y) + SurfaceCastAbove;
        for (var i = 0; i < tops.Length; i++)
        {
            var hit = m_charaParent.ChildCount == 0
                ? default
                : Physics2D.BoxCast(new Vector2(firstX + i * SurfaceStep, from), SurfaceCastSize, 0f, -Vector2.UnitY, float.PositiveInfinity, m_layerMask);
            tops[i] = hit.Collider is null ? m_floorPos.Y : hit.Point.Y;
        }
    }

    protected override void OnFirstFrame()
    {
        m_floorPos = m_floor.Transform.Position;

        // Casting a box of a new size builds its shape once; the survey's is built here, in the
        // scene's first frame, not in the posing frame that first looks for a landing.
        Physics2D.BoxCast(new Vector2(m_floorPos.X, m_floorPos.Y + SurfaceCastAbove), SurfaceCastSize, 0f, -Vector2.UnitY, SurfaceCastAbove, m_layerMask);
    }
}
