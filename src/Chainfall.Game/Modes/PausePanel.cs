using Chainfall.Engine;

namespace Chainfall.Game.Modes;

/// <summary>The pause panel: three buttons, each forwarded to the mode controller; the mode plays the sounds.</summary>
public sealed class PausePanel : Component
{
    public Node? gameManager;

    private IPausePanelMessages? Manager => gameManager?.GetComponent<IPausePanelMessages>();

    public void homeBtnClick() => Manager?.homeBtnClick();

    public void resumeBtnClick() => Manager?.resumeBtnClick();

    public void replayBtnClick() => Manager?.replayBtnClick();
}
