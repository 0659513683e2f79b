/*
 * Reports game starts and finishes to an analytics sink.
 */
namespace PoseStack.Engine.Services;

/// <summary>The publisher's analytics kit.</summary>
public interface IAnalytics
{
    /// <summary>
    /// JsonLinesAnalytics writes a null level as JSON null.
    /// </summary>
    void GameStarted(int? levelNumber);

    void GameFinished(bool won, int score, string levelNumber);
}
