using PoseStack.Engine;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// One look of the posable character: its label in every category of the sprite library, and how
/// each piece is drawn. Body-only looks (costumes) draw only a body sprite of the whole figure.
/// </summary>
public sealed record CharacterLook(
    string Label,
    Outfit Outfit,
    Color Skin,
    HairStyle Hair,
    Color HairColor,
    FaceExpression Face,
    Color Top,
    Color Accent,
    Color Bottom,
    bool LongSleeves,
    LegWear Legs,
    Color Socks,
    Color Shoes)
{
    public bool IsBodyOnly => Outfit is Outfit.BearSuit or Outfit.BoxCostume;

    public bool HasBackHair => !IsBodyOnly && Hair is HairStyle.LongStraight or HairStyle.TwinTails or HairStyle.LongSwept;
}
