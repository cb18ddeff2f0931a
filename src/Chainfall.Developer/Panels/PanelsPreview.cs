using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Modes;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.Services.Store;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Developer.Panels;

/// <summary>
/// Stands in for a mode controller in the panel preview: keys open the panels (1 the Classic continue
/// offer, 2 the offer with a stage number, 3 the pause panel, 4 the shop, 5 adds 50 gold) and the
/// panels' messages are logged and close them, so each panel can be looked at and tried on its own.
/// </summary>
public sealed class PanelsPreview : Component, IContinuePanelMessages, IPausePanelMessages
{
    public continuePanel? ContinuePanel;
    public PausePanel? PausePanel;
    public Node? ShopPanel;
    public Node? Canvas;

    protected override void Start()
    {
        RunStartUp.Run(Engine);
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Alpha1))
            OpenContinue(0);
        else if (input.GetKeyDown(Key.Alpha2))
            OpenContinue(12);
        else if (input.GetKeyDown(Key.Alpha3))
            PausePanel?.Node.SetActive(true);
        else if (input.GetKeyDown(Key.Alpha4))
            OpenShop();
        else if (input.GetKeyDown(Key.Alpha5))
            GoldWallet.Add(50);
    }

    private void OpenContinue(int stage)
    {
        if (ContinuePanel == null)
            return;
        ContinuePanel.Node.SetActive(true);
        if (stage == 0)
            ContinuePanel.setRoundClassic();
        else
            ContinuePanel.setRound(stage);
        ContinuePanel.setContinueCount(3);
    }

    private void OpenShop()
    {
        if (ShopPanel == null || Canvas == null)
            return;
        var shop = Instantiate(ShopPanel, Canvas);
        shop.StretchToParent();
    }

    public void closeContinue() => Answered(nameof(closeContinue));

    public void continueAdComplete() => Answered(nameof(continueAdComplete));

    public void continueGoldComplete() => Answered(nameof(continueGoldComplete));

    public void homeBtnClick() => Paused(nameof(homeBtnClick));

    public void resumeBtnClick() => Paused(nameof(resumeBtnClick));

    public void replayBtnClick() => Paused(nameof(replayBtnClick));

    private void Answered(string message)
    {
        Engine.Log.LogInformation("continue panel: {Message}", message);
        ContinuePanel?.Node.SetActive(false);
    }

    private void Paused(string message)
    {
        Engine.Log.LogInformation("pause panel: {Message}", message);
        PausePanel?.Node.SetActive(false);
    }
}
