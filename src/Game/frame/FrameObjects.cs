using PoseStack.Engine;

namespace BaseSystem;

/// <summary>How the frame decides whether a stored instance still counts.</summary>
internal static class FrameObjects
{
    /// <summary>
    /// Alive and part of the running engine. A destroyed behaviour counts as none, and so does one of
    /// an engine that is no longer current (a host may start a new engine in the same process, and
    /// the statics that remember instances outlive the old one).
    /// </summary>
    public static bool IsLive(Behaviour? behaviour) => Behaviour.Exists(behaviour) && behaviour!.Engine == GameEngine.Current;

    public static GameEngine Engine => GameEngine.Current ?? throw new InvalidOperationException("the application frame needs a running GameEngine");
}
