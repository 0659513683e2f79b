namespace PoseStack.Engine;

/// <summary>Object tags; the table belongs to each engine (<see cref="GameEngine.TagNames"/>) and these static calls reach the current one.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    private static TagTable Table => (GameEngine.Current ?? throw new InvalidOperationException("no running GameEngine")).TagNames;

    public static void Define(string tag) => Table.Define(tag);

    public static bool IsDefined(string tag) => Table.IsDefined(tag);
}
