using System.Numerics;

namespace PoseStack.Game.Content.Art;

/// <summary>
/// The posable character's proportions, in world units at 100 pixels per unit, for the rig that
/// poses its sprites. Every position is relative to the hip pivot (the body sprite's pivot), x to
/// the viewer's right, y up. "L" pieces sit on the viewer's left (negative x), "R" on the right.
/// Each piece's sprite pivot is its joint, so a bone placed at a joint needs no offset; limbs hang
/// straight down at rest, and a segment's length runs joint to joint (for the lower segments,
/// joint to fingertip or sole). Sprites carry a round cap past each joint, so a bent joint stays
/// closed. Thicknesses are the fill's; the dark outline adds 0.03 on each side. Standing, the figure runs from the soles (<see cref="SoleY"/>) to the top of the head
/// (<see cref="HeadTopY"/>), about 3.1 units.
/// </summary>
public static class CharacterRig
{
    public const float PixelsPerUnit = 100f;

    /// <summary>Transparent pixels kept round every character sprite, so outlines can be traced from alpha.</summary>
    public const int Margin = 2;

    public const float BodyWidth = 0.80f;
    public const float BodyHeight = 1.05f;

    /// <summary>How far the body sprite reaches below the hip pivot (trousers and hems cover the thigh tops).</summary>
    public const float BodyBelowHip = 0.10f;

    public const float HeadSize = 1.0f;

    /// <summary>How far the head sprite reaches below the neck (the chin rests just above it).</summary>
    public const float HeadBelowNeck = 0.03f;

    public const float UpperArmLength = 0.50f;

    /// <summary>Elbow to fingertip; the hand is a round mitten at the end.</summary>
    public const float LowerArmLength = 0.55f;
    public const float HandRadius = 0.125f;

    public const float ThighLength = 0.60f;

    /// <summary>Knee to sole; the shoe's toe points away from the body.</summary>
    public const float ShinLength = 0.65f;

    public static readonly Vector2 Neck = new(0f, 0.90f);
    public static readonly Vector2 ShoulderL = new(-0.33f, 0.76f);
    public static readonly Vector2 ShoulderR = new(0.33f, 0.76f);
    public static readonly Vector2 HipL = new(-0.19f, 0f);
    public static readonly Vector2 HipR = new(0.19f, 0f);

    /// <summary>Elbow below the shoulder, and knee below the hip joint, at rest.</summary>
    public static readonly Vector2 ElbowFromShoulder = new(0f, -UpperArmLength);
    public static readonly Vector2 KneeFromHip = new(0f, -ThighLength);

    /// <summary>The hand's centre below the elbow: where an arm's IK end and its handle sit.</summary>
    public static readonly Vector2 HandFromElbow = new(0f, -(LowerArmLength - HandRadius));

    /// <summary>The ankle above the sole, below the knee: where a leg's IK end and its handle sit.</summary>
    public static readonly Vector2 AnkleFromKnee = new(0f, -(ShinLength - 0.10f));

    public const float SoleY = -(ThighLength + ShinLength);
    public const float HeadTopY = 0.90f + HeadSize - HeadBelowNeck;

    /// <summary>A body-only costume is one sprite of the whole standing figure, pivot at the hip.</summary>
    public const float CostumeWidth = 1.30f;
    public const float CostumeHeight = 3.20f;

    /// <summary>The gorilla: one sprite, pivot at the centre of its feet.</summary>
    public const float GorillaWidth = 2.60f;
    public const float GorillaHeight = 3.00f;
}
