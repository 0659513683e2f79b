namespace PoseStack.Game.Content.Art;

/// <summary>How the legs are covered: decides the thigh's and shin's colours.</summary>
public enum LegWear
{
    /// <summary>Trousers down to the shoe.</summary>
    Trousers,

    /// <summary>Shorts over the upper thigh, bare below, socks at the ankle.</summary>
    Shorts,

    /// <summary>Bare legs under a skirt, socks at the ankle.</summary>
    Bare,

    /// <summary>A long robe over the thighs, socks below.</summary>
    Robe,
}
