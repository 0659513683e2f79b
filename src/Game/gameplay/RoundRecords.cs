using KestoLib;

namespace Vantor;

/// <summary>
/// The best rounds of each scene, kept in the save store under keys of their own: the most figures
/// and the tallest tower of any round, and the fastest win. A save without them (written before
/// records were kept) simply has no best yet; no other key is read or changed.
/// </summary>
public static class RoundRecords
{
    public const string BEST_FIGURES_KEY = "BestFigures.";
    public const string BEST_HEIGHT_KEY = "BestHeight.";
    public const string BEST_TIME_KEY = "BestTime.";

    /// <summary>None: no round of the scene has set this best yet.</summary>
    public const int NONE = -1;

    /// <summary>
    /// Compares a finished round with the scene's bests, keeps what it beat, and has the store written
    /// at once when anything changed, so a record survives a crash as well as a quit; a worker does
    /// the writing, so the round's last frame does not wait for the disk. A round beats a
    /// missing figure or height best with anything above zero, and a missing time best with any
    /// win; only wins set the time.
    /// </summary>
    public static RoundResult Record(string scene, bool won, int figures, float height, float seconds)
    {
        var save = LocalSaveData.instance;
        var bestFigures = save?.GetInt(BEST_FIGURES_KEY + scene, NONE) ?? NONE;
        var bestHeight = save?.GetFloat(BEST_HEIGHT_KEY + scene, NONE) ?? NONE;
        var bestSeconds = save?.GetFloat(BEST_TIME_KEY + scene, NONE) ?? NONE;

        var newFigures = figures > 0 && figures > bestFigures;
        var newHeight = height > 0f && height > bestHeight;
        var newTime = won && (bestSeconds < 0f || seconds < bestSeconds);
        if (save is not null && (newFigures || newHeight || newTime))
        {
            if (newFigures)
            {
                save.SetInt(BEST_FIGURES_KEY + scene, figures);
            }

            if (newHeight)
            {
                save.SetFloat(BEST_HEIGHT_KEY + scene, height);
            }

            if (newTime)
            {
                save.SetFloat(BEST_TIME_KEY + scene, seconds);
            }

            save.SaveInBackground();
        }

        return new RoundResult(won, figures, height, seconds, bestFigures, bestHeight, bestSeconds, newFigures, newHeight, newTime);
    }
}
