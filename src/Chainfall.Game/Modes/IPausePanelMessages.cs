namespace Chainfall.Game.Modes;

/// <summary>What the pause panel tells the mode controller of its scene.</summary>
public interface IPausePanelMessages
{
    void homeBtnClick();

    void resumeBtnClick();

    void replayBtnClick();
}
