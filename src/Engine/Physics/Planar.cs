using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Conversions between the engine's placements (System.Numerics, 3D transforms) and the physics
/// plane (Aether vectors, a position and an angle about z).
/// </summary>
internal static class Planar
{
    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>The x/y part of a world matrix (row vectors, as System.Numerics uses them).</summary>
    public static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>
    /// The frame a body would have at this transform: its world origin and the angle of its x axis,
    /// in radians. Scale is left out; it belongs to the shapes.
    /// </summary>
    public static void FrameOf(Transform transform, out Vector2 position, out float angle)
    {
        var m = transform.LocalToWorld;
        position = new Vector2(m.M41, m.M42);
        angle = MathF.Atan2(m.M12, m.M11);
    }

    public static Matrix3x2 InverseFrame(Vector2 position, float angle) =>
        Matrix3x2.CreateTranslation(-position) * Matrix3x2.CreateRotation(-angle);

    public static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b, float epsilon = 1e-5f) =>
        MathF.Abs(a.M11 - b.M11) <= epsilon && MathF.Abs(a.M12 - b.M12) <= epsilon
        && MathF.Abs(a.M21 - b.M21) <= epsilon && MathF.Abs(a.M22 - b.M22) <= epsilon
        && MathF.Abs(a.M31 - b.M31) <= epsilon && MathF.Abs(a.M32 - b.M32) <= epsilon;

    /// <summary>Twice the signed area: positive for a counter-clockwise loop.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> points)
    {
        var sum = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }

        return sum;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
