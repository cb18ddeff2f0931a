/*
 * Plays without a person: an update releases the pad and may press one random control, while the
 * grid's callbacks count locks and rows and switch the controller off during a lock sequence.
 * GameGrid and Controller must be assigned before NewGame or the first update.
 */
using Chainfall.Engine;
using Chainfall.Game.PlayField;

namespace Chainfall.Bench.PlayField;

/// <summary>A mode controller for the benchmark that plays random pad presses (illegal ones are refused by the
/// board) and starts a new game whenever the board fills up.</summary>
internal sealed class RandomPlayer : Component, IGameGridMessages
{
    public GameGrid GameGrid = null!;
    public Controller Controller = null!;
    public Random Random = new(1);

    public int Locks;
    public int Rows;
    public int Games;
    public bool Restarted;

    protected override void Update()
    {
        Controller.PAD_RELEASE();
        // Eight of the 40 values press something, so about four updates in five only release the
        // pad.
        switch (Random.Next(40))
        {
            case 0:
            case 1:
                Controller.LEFT();
                break;
            case 2:
            case 3:
                Controller.RIGHT();
                break;
            case 4:
            case 5:
                Controller.ROTATE_PRESS();
                break;
            case 6:
                Controller.DOWN();
                break;
            case 7:
                Controller.HOLD_PRESS();
                break;
        }
    }

    public void NewGame()
    {
        Games++;
        // The allocation run clears this flag before a step and leaves out the frame if it is set
        // again afterwards.
        Restarted = true;
        GameGrid.blindUp_noDelay();
        GameGrid.setStageBlocks();
        GameGrid.gameInit();
        Controller.useEnabled();
    }

    public void parkBlockStart() => Controller.useDisabled();

    public void parkBlockEnd()
    {
        Locks++;
        Controller.useEnabled();
    }

    public void gameEnd() => Invoke(nameof(NewGame), 0.5f);

    public void getScore(int points)
    {
    }

    public void lineCheck(int rows) => this.Rows += rows;

    public void blockCheck(List<int> cells)
    {
    }
}
