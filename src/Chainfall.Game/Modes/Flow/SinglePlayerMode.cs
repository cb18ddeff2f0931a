using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Modes.Flow;

/// <summary>
/// What the Classic, Arcade and Level controllers share: the <see cref="flow"/> they run on, its flags
/// under their own names, the keys, the background pause, the pause panel's and the continue offer's
/// messages and the pad around a lock. Each controller adds its own game, result, retry and way home.
/// </summary>
public abstract class SinglePlayerMode : Component, IContinuePanelMessages, IPausePanelMessages, ISinglePlayerMode
{
    private SinglePlayerFlow? _flow;

    /// <summary>The single-player flow this mode runs on.</summary>
    public SinglePlayerFlow flow => _flow ??= new SinglePlayerFlow(this, this);

    /// <summary>A game is being played (pieces falling, or paused).</summary>
    public bool isGameStart => flow.state is PlayState.Playing or PlayState.Paused;

    public bool isContinueOpen => flow.state == PlayState.Offer;

    public bool isPause => flow.state == PlayState.Paused;

    public bool isShop => flow.shopOpen;

    // ---- what each mode gives the flow ----------------------------------------------------------

    public abstract GameGrid board { get; }

    public abstract Controller pad { get; }

    public abstract Node pausePanelNode { get; }

    public abstract Node offerPanel { get; }

    public abstract int continuesLeft { get; set; }

    Node ISinglePlayerMode.pausePanel => pausePanelNode;

    public abstract void ShowOffer();

    public abstract void ShowLoss();

    public abstract void StartContinue();

    public virtual void CloseReview()
    {
    }

    // ---- keys and the background ----------------------------------------------------------------

    protected override void Update()
    {
        var input = engine.input;
        if (input.padDisconnectedThisFrame)
            flow.PauseButton();
        if (ActionInput.Pressed(input, BoardAction.Pause))
            flow.PauseKey();
        else if (ActionInput.BackPressed(input))
            flow.Back();
        OnDeveloperKeys(input);
    }

    /// <summary>Keys only a developer run has; none by default.</summary>
    protected virtual void OnDeveloperKeys(InputState input)
    {
    }

    /// <summary>The window lost the focus or was minimised: a game in play pauses, as on a phone sent to the background.</summary>
    protected override void OnApplicationPause(bool paused) => flow.Background(paused);

    // ---- pause ----------------------------------------------------------------------------------

    /// <summary>The pause button: only a game in play pauses; while the board is set up, cleared or won there is
    /// nothing to pause, and a pause then would be overrun when play starts.</summary>
    public void pauseBtnClick() => flow.PauseButton();

    public void pauseGame() => flow.Pause();

    public void resumeGame() => flow.Resume();

    /// <summary>The advert's continuation of a resume; dropped when the game was paused again meanwhile.</summary>
    public void resume() => flow.ResumePlay();

    public void resumeBtnClick()
    {
        AudioManager.PlaySound("snd_btn");
        resumeGame();
    }

    public void homeBtnClick() => flow.Leave(PlayInput.Home, () => AudioManager.PlaySound("snd_btn"), goHome);

    /// <summary>The scene a mode goes back to, after the advert.</summary>
    public abstract void goHome();

    public abstract void replayBtnClick();

    // ---- the end of a game and the offer ----------------------------------------------------------

    public void gameEnd() => openContinue();

    /// <summary>The offer after a lost game, or the result when no advert continue is left.</summary>
    public void openContinue() => flow.GameEnded();

    /// <summary>A late answer after the offer was declined or already taken changes nothing.</summary>
    public void continueAdComplete() => flow.Continue(forAdvert: true);

    public void continueGoldComplete() => flow.Continue(forAdvert: false);

    public void closeContinue() => flow.Decline();

    // ---- the pad around a lock, and the shop ------------------------------------------------------

    public void parkBlockStart() => pad.useDisabled();

    public void parkBlockEnd() => pad.useEnabled();

    public void closeShop() => flow.CloseShop();
}
