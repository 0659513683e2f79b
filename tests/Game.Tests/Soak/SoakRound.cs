namespace PoseStack.Game.Tests.Soak;

/// <summary>A soaked round as the reload after it left things: managed bytes after a full collection, live textures, errors logged so far.</summary>
public readonly record struct SoakRound(int Number, bool Won, int Frames, long ManagedBytes, int Textures, int Errors);
