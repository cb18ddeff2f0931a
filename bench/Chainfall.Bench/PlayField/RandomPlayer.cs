using Chainfall.Engine;
using Chainfall.Game.PlayField;

namespace Chainfall.Bench.PlayField;

/// <summary>A mode controller for the benchmark that plays random pad presses (illegal ones are refused by the
/// board) and starts a new game whenever the board fills up.</summary>
internal sealed class RandomPlayer : Component, IGameGridMessages
{
    public GameGrid gameGrid = null!;
    public Controller controller = null!;
    public Random random = new(1);

    public int locks;
    public int rows;
    public int games;
    public bool restarted;

    protected override void Update()
    {
        controller.PAD_RELEASE();
        switch (random.Next(40))
        {
            case 0:
            case 1:
                controller.LEFT();
                break;
            case 2:
            case 3:
                controller.RIGHT();
                break;
            case 4:
            case 5:
                controller.ROTATE_PRESS();
                break;
            case 6:
                controller.DOWN();
                break;
            case 7:
                controller.HOLD_PRESS();
                break;
        }
    }

    public void NewGame()
    {
        games++;
        restarted = true;
        gameGrid.blindUp_noDelay();
        gameGrid.setStageBlocks();
        gameGrid.gameInit();
        controller.useEnabled();
    }

    public void parkBlockStart() => controller.useDisabled();

    public void parkBlockEnd()
    {
        locks++;
        controller.useEnabled();
    }

    public void gameEnd() => Invoke(nameof(NewGame), 0.5f);

    public void getScore(int points)
    {
    }

    public void lineCheck(int rows) => this.rows += rows;

    public void blockCheck(List<int> cells)
    {
    }
}
