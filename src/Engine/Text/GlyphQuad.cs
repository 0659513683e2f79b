using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Text;

/// <summary>One glyph of a layout: its box in pixels from the text box's top-left corner (y down) and its atlas bitmap.</summary>
public readonly record struct GlyphQuad(Rect Box, Vector2 UvMin, Vector2 UvMax, Texture Page, int CharIndex);
