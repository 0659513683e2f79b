namespace PoseStack.Engine;

/// <summary>The running engine's shared random source, for code that has no engine at hand.</summary>
public static class Rng
{
    private static RandomSource Source => GameEngine.Current?.Random ?? throw new InvalidOperationException("no running GameEngine");

    public static float Value() => Source.Value();

    public static float Range(float min, float max) => Source.Range(min, max);

    public static int Range(int min, int max) => Source.Range(min, max);

    public static void Seed(int seed) => Source.Seed(seed);
}
