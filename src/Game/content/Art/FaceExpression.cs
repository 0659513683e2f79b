/*
 * Selects which eyes, mouth, brows and cheek tint HeadPainter draws.
 */
namespace PoseStack.Game.Content.Art;

public enum FaceExpression
{
    Smile,
    Grin,
    Wink,
    Confident,
    Laugh,
    Sleepy,
    Calm,
    Tongue,
    Surprised,
    Blush,
}
