namespace PoseStack.Game.Content.Art;

/// <summary>What a look wears; the body-only ones are costumes drawn as the whole figure.</summary>
public enum Outfit
{
    TShirt,
    Hoodie,
    Dress,
    Suit,
    Jersey,
    Pajamas,
    Kimono,
    Overalls,
    Sweater,
    Sailor,
    BearSuit,
    BoxCostume,
}
