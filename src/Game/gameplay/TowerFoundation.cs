using PoseStack.Engine;
using PoseStack.Engine.Physics;

namespace Vantor;

/// <summary>
/// Fixes the figures deep down in the tower where they lie once they have come to rest. A figure
/// landing on a settled pile wakes every figure touching it, directly or through others, so in a
/// tall tower each drop would make the physics step solve the whole pile again, and a pile that
/// never quite stops creeping would cost that on every frame. A figure with many dropped after it
/// lies under them and barely moves anyway; fixed, it bears them like the floor and stops a wake
/// at itself. The figures are this object's children in drop order. The first figure can be fixed
/// only after more drops than a round's target asks for, so an ordinary round plays every figure
/// loose.
/// </summary>
public sealed class TowerFoundation : Behaviour
{
    /// <summary>A figure can be fixed once this many figures have been dropped after it.</summary>
    internal int m_buriedUnder = 16;

    /// <summary>...and it has moved slower than the world's calm speeds for this long, or sleeps.</summary>
    internal float m_restSeconds = 1f;

    /// <summary>How many figures, from the first dropped, are fixed: the tower's foundation.</summary>
    public int FixedCount { get; private set; }

    protected override void OnEveryFrame()
    {
        var figures = SceneObject;
        var fixedCount = 0;
        for (var i = 0; i < figures.ChildCount - m_buriedUnder; i++)
        {
            if (figures.GetChild(i).GetBehaviour<Rigidbody2D>() is not { } body)
            {
                continue;
            }

            if (!body.IsStatic && (body.IsSleeping || body.CalmTime >= m_restSeconds))
            {
                body.IsStatic = true;
            }

            fixedCount += body.IsStatic ? 1 : 0;
        }

        FixedCount = fixedCount;
    }
}
