using System.Numerics;

namespace PoseStack.Engine.Rendering;

/// <summary>
/// One textured quad of a frame in target pixels (origin top-left, y down): four corners in order
/// (a parallelogram or any projected quadrilateral), their texture coordinates (0..1, v up from the
/// bottom row), a tint and a sort key. A null texture draws a plain rectangle in the tint.
/// Backends fill it as the triangles (P0, P1, P2) and (P0, P2, P3), so the corners go round the quad
/// in either direction; sprites list bottom-left, bottom-right, top-right, top-left.
/// </summary>
public struct DrawQuad
{
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;
    public Color Color;
    public Texture? Texture;

    /// <summary>Lower keys draw first; equal keys keep the order they were added in.</summary>
    public long SortKey;
}
