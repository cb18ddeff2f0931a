using Chainfall.Engine;

namespace Chainfall.Game.Modes;

/// <summary>The pause panel: three buttons, each forwarded to the mode controller; the mode plays the sounds.</summary>
public sealed class PausePanel : Component
{
    public Node? gameManager;

    private IPausePanelMessages? manager => gameManager?.GetComponent<IPausePanelMessages>();

    public void homeBtnClick() => manager?.homeBtnClick();

    public void resumeBtnClick() => manager?.resumeBtnClick();

    public void replayBtnClick() => manager?.replayBtnClick();
}
