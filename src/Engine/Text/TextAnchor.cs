namespace PoseStack.Engine.Text;

/// <summary>Where text sits in its rectangle: top, middle or bottom, then left, centre or right.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
