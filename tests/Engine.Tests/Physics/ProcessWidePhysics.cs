namespace PoseStack.Engine.Tests.Physics;

/// <summary>
/// Tests that step worlds while Aether's continuous-collision switch, which is one for the whole
/// process, must keep the value they set: each world sets it before its step, so a test turning it
/// on beside another stepping on a different thread changes that one's result. They run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWidePhysics
{
    public const string Name = "Aether's process-wide continuous-collision switch";
}
