namespace PoseStack.Engine.UI;

/// <summary>Something on a scene object that shows one text, such as a UI label; behaviours that fill labels look for it.</summary>
public interface ITextTarget
{
    string Text { get; set; }
}
