using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace PoseStack.Game.Content;

/// <summary>
/// The marker drawn on each handle, so the player sees where to grab: a soft ring with a dot; and
/// the highlight around the handle that the keys or the gamepad move.
/// </summary>
internal static class HandleArt
{
    /// <summary>The radius of the marker's ring in world units (26 pixels at 100 a unit), at the handle's own scale.</summary>
    public const float RingRadius = RingPixels / 100f;

    private const int Size = 64;
    private const float RingPixels = 26f;
    private const int HighlightSize = 80;
    private static readonly Lazy<Sprite> s_marker = new(Paint, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Sprite> s_highlight = new(PaintHighlight, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Sprite Marker => s_marker.Value;

    /// <summary>A bold sunny ring with the game's dark outline, just outside the marker's ring.</summary>
    public static Sprite Highlight => s_highlight.Value;

    private static Sprite PaintHighlight()
    {
        var texture = new Texture(HighlightSize, HighlightSize, "HandleHighlight");
        var centre = (HighlightSize - 1) * 0.5f;
        var fill = Color.FromRgb(0xFFC94A);
        var outline = Color.FromRgb(0x3D2B3F);
        for (var y = 0; y < HighlightSize; y++)
        {
            for (var x = 0; x < HighlightSize; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(centre, centre));
                // A ring 5 px wide at radius 33 inside a 2 px outline, anti-aliased over a pixel.
                var ring = System.Math.Clamp(3f - MathF.Abs(d - 33f), 0f, 1f);
                var edge = System.Math.Clamp(5f - MathF.Abs(d - 33f), 0f, 1f);
                var c = Color.Lerp(outline, fill, ring);
                texture.SetPixel(x, y, Texture.Pack(new Color(c.R, c.G, c.B, edge)));
            }
        }

        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, HighlightSize, HighlightSize), new Vector2(0.5f, 0.5f), 100f, "HandleHighlight");
    }

    private static Sprite Paint()
    {
        var texture = new Texture(Size, Size, "HandleMarker");
        var centre = (Size - 1) * 0.5f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(centre, centre));
                // A white ring 4 px wide and a small dot, both anti-aliased over a pixel.
                var ring = System.Math.Clamp(2.5f - MathF.Abs(d - RingPixels), 0f, 1f);
                var dot = System.Math.Clamp(7f - d, 0f, 1f);
                var shadow = System.Math.Clamp(3.5f - MathF.Abs(d - (RingPixels + 1.5f)), 0f, 1f) * 0.35f;
                var a = MathF.Max(MathF.Max(ring, dot), shadow);
                var white = MathF.Max(ring, dot);
                var tone = white > 0f ? 1f : 0.25f;
                texture.SetPixel(x, y, Texture.Pack(new Color(tone, tone, tone, a * 0.9f)));
            }
        }

        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 100f, "HandleMarker");
    }
}
