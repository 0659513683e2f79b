using System.Numerics;
using BaseSample;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Game.Content;

/// <summary>
/// The input diagnostics scene "SampleInput": a dark plain backdrop, the line drawer on the view's
/// object and the diagnostics overlay with a soft white ring as its finger marker.
/// </summary>
public static class SampleInputSceneBuilder
{
    public const string SceneName = "SampleInput";

    /// <summary>Pixels across the marker texture; the overlay draws it five times as large.</summary>
    private const int MarkerSize = 16;

    public static void Build(Scene scene)
    {
        var canvas = UiBuilder.Canvas("SampleInputCanvas");
        UiBuilder.Background(canvas.SceneObject, new Color(0.10f, 0.12f, 0.16f));

        var textures = new SceneObject("SampleInputTextures").AddBehaviour<SceneTextures>();

        // The overlay is made first, so in each GUI pass it sets the flick line before the drawer draws it.
        var lines = new GLDrawTest();
        new SceneObject("SampleInput").AddBehaviour(new SampleInput
        {
            m_touchImage = textures.Add(SoftRing(MarkerSize)),
            m_glDrawTest = lines,
        });

        // No material: the lines are drawn in plain white.
        new SceneObject("Main Camera").AddBehaviour(lines);
    }

    /// <summary>A white ring with soft edges on a transparent square, drawn in code.</summary>
    internal static Texture SoftRing(int size)
    {
        var texture = new Texture(size, size, "SoftRing");
        var centre = (size - 1) * 0.5f;
        var radius = size * 0.36f;
        var softness = size * 0.09f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = (Vector2.Distance(new Vector2(x, y), new Vector2(centre)) - radius) / softness;
                var alpha = MathF.Exp(-d * d);
                texture.SetPixel(x, y, Texture.Pack(255, 255, 255, (byte)MathF.Round(alpha * 255f)));
            }
        }

        texture.Apply();
        return texture;
    }
}
