namespace Vantor;

/// <summary>
/// How a round ended and how it stands against the best rounds of its scene: figures on the tower,
/// the tower's height in world units and the seconds played, each with the best before this round
/// and whether this round beat it. A best that was never set reads as none (-1).
/// </summary>
public readonly record struct RoundResult(
    bool Won,
    int Figures,
    float Height,
    float Seconds,
    int BestFigures,
    float BestHeight,
    float BestSeconds,
    bool NewBestFigures,
    bool NewBestHeight,
    bool NewBestTime);
