/*
 * Lists the looks of the character as data and finds one by its label. Each entry pairs an outfit,
 * hair style and face with colours from ArtPalette, and the painters read those fields to decide
 * what to draw. The list is built once and shared, and its order carries meaning for the scene, so
 * a new look must not be slipped in among the first six or after the costumes without checking who
 * relies on that.
 */
using P = PoseStack.Game.Content.Art.ArtPalette;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// The looks of the posable character, in the order the scene lists them. The first six are the
/// everyday looks a round's first draw picks from; the last two are body-only costumes.
/// </summary>
public static class CharacterLooks
{
    /// <summary>
    /// Arguments are positional, and the colours run skin, hair, top, accent, bottom, socks, shoes,
    /// so swapping two still compiles. Some go unread by an outfit: BodyPainter ignores Bottom for
    /// Dress, Suit, Pajamas and Kimono.
    /// </summary>
    public static readonly IReadOnlyList<CharacterLook> All =
    [
        new("Sunny", Outfit.TShirt, P.SkinLight, HairStyle.Short, P.HairBrown, FaceExpression.Smile,
            P.Red, P.Yellow, P.Denim, false, LegWear.Trousers, P.White, P.Blue),
        new("Hoodie", Outfit.Hoodie, P.SkinTan, HairStyle.Spiky, P.HairDark, FaceExpression.Grin,
            P.Green, P.White, P.Charcoal, true, LegWear.Trousers, P.White, P.Orange),
        new("Dress", Outfit.Dress, P.SkinPeach, HairStyle.LongStraight, P.HairBlonde, FaceExpression.Wink,
            P.Pink, P.White, P.Pink, false, LegWear.Bare, P.White, P.Red),
        new("Suit", Outfit.Suit, P.SkinBrown, HairStyle.SidePart, P.HairDark, FaceExpression.Confident,
            P.Navy, P.Red, P.Navy, true, LegWear.Trousers, P.Navy, P.Brown),
        new("Jersey", Outfit.Jersey, P.SkinDeep, HairStyle.Curly, P.HairBlack, FaceExpression.Laugh,
            P.Yellow, P.Blue, P.Blue, false, LegWear.Shorts, P.White, P.Red),
        new("Pajamas", Outfit.Pajamas, P.SkinLight, HairStyle.Messy, P.HairGinger, FaceExpression.Sleepy,
            P.PaleBlue, P.White, P.PaleBlue, true, LegWear.Trousers, P.White, P.Purple),
        new("Kimono", Outfit.Kimono, P.SkinPeach, HairStyle.Bun, P.HairBlack, FaceExpression.Calm,
            P.Coral, P.Gold, P.Coral, true, LegWear.Robe, P.White, P.Wood),
        new("Overalls", Outfit.Overalls, P.SkinTan, HairStyle.TwinTails, P.HairPink, FaceExpression.Tongue,
            P.Yellow, P.Denim, P.Denim, false, LegWear.Trousers, P.White, P.Brown),
        new("Sweater", Outfit.Sweater, P.SkinBrown, HairStyle.Afro, P.HairPurple, FaceExpression.Surprised,
            P.Orange, P.Cream, P.Green, true, LegWear.Trousers, P.White, P.Red),
        new("Sailor", Outfit.Sailor, P.SkinLight, HairStyle.LongSwept, P.HairBlue, FaceExpression.Blush,
            P.White, P.Navy, P.Navy, false, LegWear.Bare, P.White, P.HairBlack),
        new("Bear", Outfit.BearSuit, P.SkinLight, HairStyle.Short, P.HairBrown, FaceExpression.Smile,
            P.Brown, P.Cream, P.Brown, true, LegWear.Trousers, P.Brown, P.Brown),
        new("Box", Outfit.BoxCostume, P.SkinTan, HairStyle.Short, P.HairDark, FaceExpression.Grin,
            P.Cardboard, P.Grey, P.Denim, true, LegWear.Trousers, P.White, P.Red),
    ];

    /// <summary>
    /// Scans in list order with an exact, case-sensitive match, so "sunny" does not find "Sunny"
    /// and the first of two equal labels would win. An unknown or null label throws instead of
    /// returning null.
    /// </summary>
    public static CharacterLook Find(string label)
    {
        foreach (var look in All)
        {
            if (look.Label == label)
            {
                return look;
            }
        }

        throw new KeyNotFoundException($"no look '{label}'");
    }
}
