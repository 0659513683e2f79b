namespace PoseStack.Engine.Tests;

/// <summary>
/// Tests that set state which is one for the whole process run alone, not beside other tests:
/// Aether's continuous-collision switch (each world sets it before its step, so a test turning it
/// on changes the result of a world stepping on another thread) and the console's streams (a test
/// that captures standard error would read other tests' lines).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}
