namespace PoseStack.Engine.Animation;

/// <summary>Puts a sprite library on an object, for the sprite resolvers on it and below it.</summary>
public sealed class SpriteLibraryHolder : Behaviour
{
    public SpriteLibrary? Library { get; set; }
}
