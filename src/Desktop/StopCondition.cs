namespace PoseStack.Desktop;

/// <summary>When an <c>--until</c> run stops: a round won, a round lost, or either.</summary>
public enum StopCondition
{
    Clear,
    Over,
    End,
}
