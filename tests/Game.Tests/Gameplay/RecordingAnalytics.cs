/*
 * Turns each analytics call into one line of text, so a test can check the order through Events or
 * tally one kind by its prefix through Count.
 */
using PoseStack.Engine.Services;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>Analytics events in the order they were sent.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = [];

    public void GameStarted(int? levelNumber) => Events.Add($"started {levelNumber?.ToString() ?? "none"}");

    /// <summary>
    /// The flag prints as True or False, so the prefix "finished won=True" counts wins alone.
    /// </summary>
    public void GameFinished(bool won, int score, string levelNumber) => Events.Add($"finished won={won} score={score} level={levelNumber}");

    public int Count(string prefix)
    {
        var n = 0;
        foreach (var e in Events)
        {
            if (e.StartsWith(prefix, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }
}
