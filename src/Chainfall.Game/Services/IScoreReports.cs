namespace Chainfall.Game.Services;

/// <summary>What the modes report to the game-services manager: best scores and score achievements.</summary>
public interface IScoreReports
{
    void sendClassic(int score);

    void achivementComplete(int index);
}
