/*
 * Holds the colours that the look table and the painters share, built once when the type is first
 * used. CharacterLooks stores picks of them in its records, while BodyPainter and CostumePainter
 * also name some directly, so a change here can recolour both. Shade and highlight tones are
 * derived instead of listed: Darker scales a channel by 1 - amount and Lighter moves it towards 1,
 * so 0.5 becomes 0.41 and 0.65 at the default amounts. Neither clamps, so an amount outside 0..1
 * can push a channel out of range.
 */
using PoseStack.Engine;

namespace PoseStack.Game.Content.Art;

/// <summary>The game's colours: sky blues, warm accents, and one dark plum-brown for every outline.</summary>
public static class ArtPalette
{
    public static readonly Color Outline = Color.FromRgb(0x3D2B3F);
    /// <summary>
    /// The painters also import Pen's Ink method, so they write P.Ink for this colour and a bare
    /// Ink(...) for the call.
    /// </summary>
    public static readonly Color Ink = Color.FromRgb(0x2F2440);
    /// <summary>
    /// Pure white for the glints on eyes and nose; White below is a warmer 0xFAF7F2 used for cloth,
    /// so the two are not interchangeable.
    /// </summary>
    public static readonly Color Highlight = Color.FromRgb(0xFFFFFF);
    /// <summary>
    /// Part transparent at 0.45, so a cheek tints the fur or skin beneath it and has to be painted
    /// after that fill.
    /// </summary>
    public static readonly Color Blush = Color.FromRgb(0xFF7E8E, 0.45f);
    public static readonly Color Mouth = Color.FromRgb(0x8C2F45);
    public static readonly Color Tongue = Color.FromRgb(0xFF8A9A);
    public static readonly Color Teeth = Color.FromRgb(0xFFFDF6);

    public static readonly Color SkinLight = Color.FromRgb(0xFFE3CF);
    public static readonly Color SkinPeach = Color.FromRgb(0xF9CBA7);
    public static readonly Color SkinTan = Color.FromRgb(0xE2A878);
    public static readonly Color SkinBrown = Color.FromRgb(0xB67A52);
    public static readonly Color SkinDeep = Color.FromRgb(0x8A573A);

    public static readonly Color HairDark = Color.FromRgb(0x4B3634);
    public static readonly Color HairBrown = Color.FromRgb(0x9A623E);
    public static readonly Color HairBlonde = Color.FromRgb(0xF6CD5E);
    public static readonly Color HairGinger = Color.FromRgb(0xE2703E);
    public static readonly Color HairPink = Color.FromRgb(0xFF97C1);
    public static readonly Color HairBlue = Color.FromRgb(0x5C8EF0);
    public static readonly Color HairPurple = Color.FromRgb(0x8E6AD8);
    /// <summary>
    /// Also the Sailor look's shoe colour, so a change here reaches more than hair.
    /// </summary>
    public static readonly Color HairBlack = Color.FromRgb(0x3A3550);

    public static readonly Color Red = Color.FromRgb(0xF2575C);
    public static readonly Color Coral = Color.FromRgb(0xFF8A6B);
    public static readonly Color Orange = Color.FromRgb(0xFFA043);
    public static readonly Color Yellow = Color.FromRgb(0xFFD55C);
    public static readonly Color Gold = Color.FromRgb(0xFFC53A);
    public static readonly Color Green = Color.FromRgb(0x5DCB8A);
    public static readonly Color Grass = Color.FromRgb(0x7BD35B);
    public static readonly Color Teal = Color.FromRgb(0x3DBDB3);
    public static readonly Color Blue = Color.FromRgb(0x4C8DEB);
    public static readonly Color Denim = Color.FromRgb(0x5679C0);
    public static readonly Color Navy = Color.FromRgb(0x3F4D8E);
    public static readonly Color Purple = Color.FromRgb(0x9C7CE2);
    public static readonly Color Pink = Color.FromRgb(0xFF8FBA);
    public static readonly Color PaleBlue = Color.FromRgb(0xA9D4FF);
    public static readonly Color Cream = Color.FromRgb(0xFFF6E4);
    public static readonly Color White = Color.FromRgb(0xFAF7F2);
    public static readonly Color Grey = Color.FromRgb(0x9CA4B8);
    public static readonly Color Charcoal = Color.FromRgb(0x55596B);
    public static readonly Color Brown = Color.FromRgb(0x9B6443);
    public static readonly Color Wood = Color.FromRgb(0xD9955A);
    /// <summary>
    /// The Box look's Top: DrawBox uses it for boots, body and head, and derives the tape with
    /// Lighter and the soles with Darker.
    /// </summary>
    public static readonly Color Cardboard = Color.FromRgb(0xD8A86C);

    public static readonly Color Sky = Color.FromRgb(0x8ED3FF);
    public static readonly Color SkyPale = Color.FromRgb(0xD4F0FF);
    public static readonly Color CloudShade = Color.FromRgb(0xD8EAFA);
    public static readonly Color CloudLine = Color.FromRgb(0x8FB6DC);
    public static readonly Color Snow = Color.FromRgb(0xF4FAFF);
    public static readonly Color Ice = Color.FromRgb(0x9FDDF5);

    /// <summary>Mixes towards black by <paramref name="amount"/> (0..1), keeping alpha: for shade bands.</summary>
    public static Color Darker(Color c, float amount = 0.18f) => new(c.R * (1f - amount), c.G * (1f - amount), c.B * (1f - amount), c.A);

    /// <summary>Mixes towards white by <paramref name="amount"/> (0..1), keeping alpha: for highlights.</summary>
    public static Color Lighter(Color c, float amount = 0.3f) => new(c.R + (1f - c.R) * amount, c.G + (1f - c.G) * amount, c.B + (1f - c.B) * amount, c.A);
}
