namespace PoseStack.Game.Content.Art;

/// <summary>The front hair drawn on a head; long styles also draw back hair.</summary>
public enum HairStyle
{
    Short,
    Spiky,
    LongStraight,
    SidePart,
    Curly,
    Messy,
    Bun,
    TwinTails,
    Afro,
    LongSwept,
}
