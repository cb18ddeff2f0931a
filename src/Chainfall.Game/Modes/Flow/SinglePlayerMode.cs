using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Modes.Flow;

/// <summary>
/// What the Classic, Arcade and Level controllers share: the <see cref="Flow"/> they run on, its flags
/// under their own names, the keys, the background pause, the pause panel's and the continue offer's
/// messages and the pad around a lock. Each controller adds its own game, result, retry and way home.
/// </summary>
public abstract class SinglePlayerMode : Component, IContinuePanelMessages, IPausePanelMessages, ISinglePlayerMode
{
    private SinglePlayerFlow? _flow;

    /// <summary>The single-player flow this mode runs on.</summary>
    public SinglePlayerFlow Flow => _flow ??= new SinglePlayerFlow(this, this);

    /// <summary>A game is being played (pieces falling, or paused).</summary>
    public bool isGameStart => Flow.State is PlayState.Playing or PlayState.Paused;

    public bool isContinueOpen => Flow.State == PlayState.Offer;

    public bool isPause => Flow.State == PlayState.Paused;

    public bool isShop => Flow.ShopOpen;

    // ---- what each mode gives the flow ----------------------------------------------------------

    public abstract GameGrid Board { get; }

    public abstract Controller Pad { get; }

    public abstract Node PausePanelNode { get; }

    public abstract Node OfferPanel { get; }

    public abstract int ContinuesLeft { get; set; }

    Node ISinglePlayerMode.pausePanel => PausePanelNode;

    public abstract void ShowOffer();

    public abstract void ShowLoss();

    public abstract void StartContinue();

    public virtual void CloseReview()
    {
    }

    // ---- keys and the background ----------------------------------------------------------------

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.PadDisconnectedThisFrame)
            Flow.PauseButton();
        if (ActionInput.Pressed(input, BoardAction.Pause))
            Flow.PauseKey();
        else if (ActionInput.BackPressed(input))
            Flow.Back();
        OnDeveloperKeys(input);
    }

    /// <summary>Keys only a developer run has; none by default.</summary>
    protected virtual void OnDeveloperKeys(InputState input)
    {
    }

    /// <summary>The window lost the focus or was minimised: a game in play pauses, as on a phone sent to the background.</summary>
    protected override void OnApplicationPause(bool paused) => Flow.Background(paused);

    // ---- pause ----------------------------------------------------------------------------------

    /// <summary>The pause button: only a game in play pauses; while the board is set up, cleared or won there is
    /// nothing to pause, and a pause then would be overrun when play starts.</summary>
    public void PauseBtnClick() => Flow.PauseButton();

    public void pauseGame() => Flow.Pause();

    public void resumeGame() => Flow.Resume();

    /// <summary>The advert's continuation of a resume; dropped when the game was paused again meanwhile.</summary>
    public void resume() => Flow.ResumePlay();

    public void resumeBtnClick()
    {
        AudioManager.PlaySound("snd_btn");
        resumeGame();
    }

    public void homeBtnClick() => Flow.Leave(PlayInput.Home, () => AudioManager.PlaySound("snd_btn"), goHome);

    /// <summary>The scene a mode goes back to, after the advert.</summary>
    public abstract void goHome();

    public abstract void replayBtnClick();

    // ---- the end of a game and the offer ----------------------------------------------------------

    public void gameEnd() => openContinue();

    /// <summary>The offer after a lost game, or the result when no advert continue is left.</summary>
    public void openContinue() => Flow.GameEnded();

    /// <summary>A late answer after the offer was declined or already taken changes nothing.</summary>
    public void continueAdComplete() => Flow.Continue(forAdvert: true);

    public void continueGoldComplete() => Flow.Continue(forAdvert: false);

    public void closeContinue() => Flow.Decline();

    // ---- the pad around a lock, and the shop ------------------------------------------------------

    public void parkBlockStart() => Pad.useDisabled();

    public void parkBlockEnd() => Pad.useEnabled();

    public void closeShop() => Flow.CloseShop();
}
