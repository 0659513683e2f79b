using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace PoseStack.Engine.Physics;

/// <summary>
/// Gives an existing polygon shape new vertices in the lists it already has. Aether's own setter
/// copies them into fresh lists and its convex hull makes two more, about half a kilobyte a piece;
/// a hand waving on a won round's figures rebuilt its pieces every frame that way. The result is the
/// setter's to the bit: the same hull walk (so the same first vertex and order), the same normals
/// and the same mass computed by the shape itself.
/// </summary>
// The methods a drop shapes its figure with are compiled optimized from the start: unoptimized,
// as the code warm-up leaves them, a round's first drop spent 5 to 6 ms shaping against 1 ms later.
public static class PieceShapes
{
    /// <summary>Sets the shape's vertices (at most <see cref="ConvexPieces.MaxVertices"/>, a valid convex piece), its normals and its mass data.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SetVertices(PolygonShape shape, ReadOnlySpan<Vector2> points, float density)
    {
        Span<AVector2> input = stackalloc AVector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            input[i] = points[i].ToAether();
        }

        var vertices = shape.Vertices;
        vertices.Clear();
        if (!nkast.Aether.Physics2D.Settings.UseConvexHullPolygons)
        {
            AddAll(vertices, input);
        }
        else if (input.Length <= 3)
        {
            AddAll(vertices, input);
            vertices.ForceCounterClockWise();
        }
        else
        {
            AddHull(vertices, input);
        }

        var normals = shape.Normals;
        normals.Clear();
        for (var i = 0; i < vertices.Count; i++)
        {
            var edge = vertices[i + 1 < vertices.Count ? i + 1 : 0] - vertices[i];
            var normal = new AVector2(edge.Y, -edge.X);
            normal.Normalize();
            normals.Add(normal);
        }

        // The density's setter computes the mass from the vertices now in place.
        shape.Density = density;
    }

    private static void AddAll(Vertices into, ReadOnlySpan<AVector2> points)
    {
        for (var i = 0; i < points.Length; i++)
        {
            into.Add(points[i]);
        }
    }

    /// <summary>
    /// Gift wrapping as the physics library walks it: from the point farthest right (the lowest of
    /// those), each next point the one with every other on its left, the farther of two in line.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddHull(Vertices into, ReadOnlySpan<AVector2> points)
    {
        var start = 0;
        var right = points[0].X;
        for (var i = 1; i < points.Length; i++)
        {
            var x = points[i].X;
            if (x > right || (x == right && points[i].Y < points[start].Y))
            {
                start = i;
                right = x;
            }
        }

        var current = start;
        int next;
        var count = 0;
        do
        {
            if (++count > points.Length)
            {
                throw new InvalidOperationException("the hull of a convex piece did not close");
            }

            into.Add(points[current]);
            next = 0;
            for (var j = 1; j < points.Length; j++)
            {
                if (next == current)
                {
                    next = j;
                    continue;
                }

                var a = points[next] - points[current];
                var b = points[j] - points[current];
                var cross = MathUtils.Cross(ref a, ref b);
                if (cross < 0f)
                {
                    next = j;
                }

                if (cross == 0f && b.LengthSquared() > a.LengthSquared())
                {
                    next = j;
                }
            }

            current = next;
        }
        while (next != start);
    }
}
