namespace PoseStack.Game.Content.Art;

/// <summary>
/// The names the scenes use to find art: the character library's categories, and the sprites
/// for everything else. A look's label is the same in every category it has a sprite in.
/// </summary>
public static class ArtNames
{
    public const string Head = "Head";
    public const string Body = "Body";

    /// <summary>Forearm and hand, pivot at the elbow.</summary>
    public const string HandL = "HandL";
    public const string HandR = "HandR";

    /// <summary>Shin and shoe, pivot at the knee.</summary>
    public const string FootL = "FootL";
    public const string FootR = "FootR";

    public const string BackHair = "BackHair";

    /// <summary>Upper arm, pivot at the shoulder: a resolver here follows the HandL/HandR one.</summary>
    public const string ArmUpperL = "ArmUpperL";
    public const string ArmUpperR = "ArmUpperR";

    /// <summary>Thigh, pivot at the hip joint: a resolver here follows the FootL/FootR one.</summary>
    public const string LegUpperL = "LegUpperL";
    public const string LegUpperR = "LegUpperR";

    public const string Gorilla = "Gorilla";

    /// <summary>Floors, pivot at the middle of the flat walkable top.</summary>
    public const string FloorGrass = "Floor/Grass";
    public const string FloorStage = "Floor/Stage";
    public const string FloorIce = "Floor/Ice";

    /// <summary>Sky decorations, pivot at their centre so they spin in place.</summary>
    public const string Sun = "Decor/Sun";
    public const string Star = "Decor/Star";
    public const string Flower = "Decor/Flower";
    public const string Pinwheel = "Decor/Pinwheel";
    public const string Cloud0 = "Decor/Cloud0";
    public const string Cloud1 = "Decor/Cloud1";
    public const string Cloud2 = "Decor/Cloud2";

    /// <summary>The on-screen hand, pivot at its fingertip.</summary>
    public const string UiHand = "UI/Hand";

    public const string UiBurst = "UI/Burst";
    public const string UiRainCloud = "UI/RainCloud";
    public const string UiBadge = "UI/Badge";
    public const string LogoEmblem = "UI/LogoEmblem";

    /// <summary>The character atlas's sprite name for one look's piece.</summary>
    public static string Piece(string category, string label) => category + "/" + label;
}
