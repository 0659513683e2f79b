using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Game.Content.Art;

/// <summary>Shorthands shared by the art's painters: points, the outline widths, shading.</summary>
internal static class Pen
{
    /// <summary>Outline width of the character's pieces, in pixels at 100 per unit.</summary>
    public const float Line = 3f;

    /// <summary>Outline width of big props (floors, the gorilla, UI).</summary>
    public const float Bold = 4f;

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Outlined fill in the shared outline colour.</summary>
    public static void Ink(Painter p, Shape shape, Paint fill, float width = Line) =>
        p.FillOutlined(shape, fill, ArtPalette.Outline, width);

    /// <summary>
    /// A soft shade along the lower right of a shape: the shape minus itself nudged up and left,
    /// so every piece seems lit from the same upper-left sun.
    /// </summary>
    public static void Shade(Painter p, Shape shape, Color baseColor, float depth = 5f, float amount = 0.14f) =>
        p.Fill(shape.Minus(shape.Offset(V(-depth * 0.6f, depth))), ArtPalette.Darker(baseColor, amount));

    /// <summary>A line of the outline colour, e.g. a seam or a fold.</summary>
    public static void Seam(Painter p, Shape stroke) => p.Fill(stroke, ArtPalette.Outline);
}
