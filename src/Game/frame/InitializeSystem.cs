namespace BaseSystem;

/// <summary>The application's start-up entry.</summary>
public class InitializeSystem
{
    /// <summary>
    /// Builds the persistent application frame. Hosts call it once, after the scenes are registered
    /// and before the first scene is built, so that no behaviour of that scene runs without it.
    /// </summary>
    public static void RuntimeInitializeApplication()
    {
        _ = SystemManager.Create();
    }
}
