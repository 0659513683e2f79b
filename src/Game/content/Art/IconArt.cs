using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using static PoseStack.Game.Content.Art.Pen;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// The game's icon, painted like the rest of its art: on a rounded tile of morning sky, one figure
/// lies on the grass floor and a second stands on it with its arms thrown up.
/// </summary>
public static class IconArt
{
    /// <summary>The size the icon is designed at; other sizes scale it.</summary>
    public const int DesignSize = 256;

    public static Texture Paint(int size)
    {
        var texture = new Texture(size, size, "Icon");
        var p = new Painter(texture);
        var s = size / (float)DesignSize;
        Vector2 At(float x, float y) => V(x * s, y * s);

        var tile = Shape.RoundedRect(At(128, 128), At(236, 236), 44 * s);
        Ink(p, tile, Engine.Rendering.Paint.Linear(At(0, 236), ArtPalette.SkyPale, At(0, 20), ArtPalette.Sky), Bold * s);

        // The floor: a slab of grass over its soil.
        Ink(p, Shape.Ellipse(At(128, 50), At(86, 22)), ArtPalette.Brown, Bold * s);
        Ink(p, Shape.RoundedRect(At(128, 62), At(184, 24), 12 * s), ArtPalette.Grass, Bold * s);

        // Lying on the floor, then standing on the one below, arms up.
        Figure(p, s, hip: V(88, 96), degrees: -90f, outfit: ArtPalette.Blue, armsUp: false);
        Figure(p, s, hip: V(128, 150), degrees: 6f, outfit: ArtPalette.Red, armsUp: true);
        texture.Apply();
        return texture;
    }

    /// <summary>A figure in design units around its hip, turned by <paramref name="degrees"/>.</summary>
    private static void Figure(Painter p, float s, Vector2 hip, float degrees, Color outfit, bool armsUp)
    {
        var turn = Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f));
        Vector2 At(float x, float y) => (hip + Vector2.Transform(V(x, y), turn)) * s;
        var w = Line * s;

        Ink(p, Shape.Capsule(At(-9, 0), At(-14, -36), 13 * s), ArtPalette.Denim, w);
        Ink(p, Shape.Capsule(At(9, 0), At(14, -36), 13 * s), ArtPalette.Denim, w);
        var (handL, handR) = armsUp ? (At(-40, 72), At(40, 72)) : (At(-30, 6), At(30, 6));
        Ink(p, Shape.Capsule(At(-18, 38), handL, 11 * s), ArtPalette.SkinPeach, w);
        Ink(p, Shape.Capsule(At(18, 38), handR, 11 * s), ArtPalette.SkinPeach, w);
        var body = Shape.RoundedRect(At(0, 22), V(40, 50) * s, 14 * s, degrees);
        Ink(p, body, outfit, w);
        Shade(p, body, outfit, 5f * s);

        Ink(p, Shape.Circle(At(0, 68), 21 * s), ArtPalette.SkinPeach, w);
        Ink(p, Shape.Ellipse(At(0, 80), V(21, 11) * s, degrees), ArtPalette.HairBrown, w);
        p.Fill(Shape.Circle(At(-7, 66), 2.6f * s), ArtPalette.Ink);
        p.Fill(Shape.Circle(At(7, 66), 2.6f * s), ArtPalette.Ink);
        p.Fill(Shape.Quadratic(At(-6, 57), At(0, 52), At(6, 57), 2.2f * s), ArtPalette.Ink);
    }
}
