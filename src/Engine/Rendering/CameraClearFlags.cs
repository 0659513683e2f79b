namespace PoseStack.Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill the target with the background colour (alpha included).</summary>
    SolidColor,

    /// <summary>Draw over what the target holds (a second camera layered over a first).</summary>
    Nothing,
}
