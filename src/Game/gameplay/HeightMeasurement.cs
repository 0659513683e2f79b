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

    /// <summary>The top surface is sampled every this many world units, this many samples to either side of the middle.</summary>
    private const float SurfaceStep = 0.2f;
    private const int SurfaceSamples = 10;

    /// <summary>A landing figure rests on this many samples to either side of where it is aimed.</summary>
    private const int FootprintSamples = 2;

    private const float SurfaceCastAbove = 6f;

    /// <summary>How much a unit away from the middle counts against a place, in units of unevenness.</summary>
    private const float MiddleWeight = 0.4f;

    /// <summary>
    /// How much a unit of height counts for a place, in units of unevenness: a ledge on top of the
    /// tower raises it, where the floor beside it would only widen its foot.
    /// </summary>
    private const float RiseWeight = 0.4f;

    private static readonly Vector2 SurfaceCastSize = new(SurfaceStep, SurfaceStep);

    /// <summary>The top surface's heights across the tower, one per <see cref="SurfaceStep"/>.</summary>
    private readonly float[] m_surface = new float[2 * SurfaceSamples + 1];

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
    /// Where a careful player drops the next figure: the flattest stretch of the tower's top within
    /// <paramref name="reach"/> of <paramref name="middle"/>, favouring the middle and height a
    /// little. A ledge holds a landing figure where a peak or a slope rolls it off. Before the
    /// first figure, the middle.
    /// </summary>
    public float FlattestLandingX(float middle, float reach)
    {
        if (m_charaParent.ChildCount == 0)
        {
            return middle;
        }

        // Cast from well above the spawn point's goal, clear of every figure; where no figure lies
        // under a sample, the floor does.
        var from = (PopPos.Instance?.Y ?? m_floorPos.Y) + SurfaceCastAbove;
        for (var i = 0; i < m_surface.Length; i++)
        {
            var x = middle + (i - SurfaceSamples) * SurfaceStep;
            var hit = Physics2D.BoxCast(new Vector2(x, from), SurfaceCastSize, 0f, -Vector2.UnitY, float.PositiveInfinity, m_layerMask);
            m_surface[i] = hit.Collider is null ? m_floorPos.Y : hit.Point.Y;
        }

        var best = middle;
        var bestScore = float.PositiveInfinity;
        for (var i = FootprintSamples; i < m_surface.Length - FootprintSamples; i++)
        {
            var x = middle + (i - SurfaceSamples) * SurfaceStep;
            if (MathF.Abs(x - middle) > reach)
            {
                continue;
            }

            var low = float.PositiveInfinity;
            var high = float.NegativeInfinity;
            for (var j = i - FootprintSamples; j <= i + FootprintSamples; j++)
            {
                low = MathF.Min(low, m_surface[j]);
                high = MathF.Max(high, m_surface[j]);
            }

            var score = high - low + MiddleWeight * MathF.Abs(x - middle) - RiseWeight * (low - m_floorPos.Y);
            if (score < bestScore)
            {
                (best, bestScore) = (x, score);
            }
        }

        return best;
    }

    protected override void OnFirstFrame()
    {
        m_floorPos = m_floor.Transform.Position;

        // Casting a box of a new size builds its shape once; the survey's is built here, in the
        // scene's first frame, not in the posing frame that first looks for a landing.
        Physics2D.BoxCast(new Vector2(m_floorPos.X, m_floorPos.Y + SurfaceCastAbove), SurfaceCastSize, 0f, -Vector2.UnitY, SurfaceCastAbove, m_layerMask);
    }
}
