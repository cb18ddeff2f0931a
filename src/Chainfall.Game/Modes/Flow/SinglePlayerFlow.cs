using System.Collections;
using Chainfall.Engine;
using Chainfall.Engine.Timing;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Replays;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Modes.Flow;

/// <summary>
/// The flow Classic, Arcade and Level share: pause and resume, the back key, the background pause,
/// the continue offer, adverts before a step, retry, home, next and the shop. It is one state machine:
/// an input that does not belong to the current state (<see cref="Accepts"/>) does nothing, and a step
/// scheduled in a state (<see cref="After"/>, <see cref="ThroughAdvert"/>) is dropped once that state
/// has been left. Leaving a game stops its board's sequences. The modes keep their own messages,
/// events and differences and tell the flow where they are (<see cref="Enter"/>, <see cref="StartPlay"/>).
/// </summary>
public sealed class SinglePlayerFlow(Component owner, ISinglePlayerMode mode)
{
    // Counts state entries: a step belongs to the entry it was scheduled in.
    private int _entry;

    public PlayState State { get; private set; } = PlayState.Briefing;

    /// <summary>The shop is open over the game (which is not paused by it).</summary>
    public bool ShopOpen { get; private set; }

    /// <summary>Which inputs each state takes; every other input is ignored there.</summary>
    public static bool Accepts(PlayState state, PlayInput input) => input switch
    {
        PlayInput.Back => state is PlayState.Playing or PlayState.Paused or PlayState.Offer or PlayState.Review,
        PlayInput.PauseButton or PlayInput.Background => state == PlayState.Playing,
        PlayInput.Resume => state == PlayState.Paused,
        PlayInput.Retry or PlayInput.Home => state is PlayState.Paused or PlayState.Result,
        PlayInput.Next => state == PlayState.Result,
        PlayInput.Decline or PlayInput.Continue => state == PlayState.Offer,
        _ => false,
    };

    /// <summary>Moves to <paramref name="next"/>; whatever was scheduled in the state left behind is dropped.</summary>
    public void Enter(PlayState next)
    {
        State = next;
        _entry++;
    }

    /// <summary>Play begins: the state is set first, so a first piece that cannot enter ends the game for good.</summary>
    public void StartPlay(Action startBoard)
    {
        Enter(PlayState.Playing);
        startBoard();
        if (State == PlayState.Playing)
            mode.Pad.useEnabled();
    }

    /// <summary>Runs <paramref name="step"/> after <paramref name="seconds"/>, unless the state has been left by then.</summary>
    public void After(float seconds, Action step) => owner.StartCoroutine(Later(seconds, _entry, step));

    private IEnumerator Later(float seconds, int entry, Action step)
    {
        yield return new WaitForSeconds(seconds);
        if (entry == _entry)
            step();
    }

    /// <summary>Shows an interstitial advert, then runs <paramref name="step"/> (at once when there is no advert
    /// manager); the step is dropped if the game left the advert's state meanwhile.</summary>
    public void ThroughAdvert(Action step)
    {
        Enter(PlayState.Advert);
        var ads = Singleton<AdMobManager>.Instance;
        if (ads == null)
        {
            step();
            return;
        }
        var entry = _entry;
        ads.myAction = () =>
        {
            if (entry == _entry && owner.IsAlive())
                step();
        };
        ads.ShowInterstitialAd();
    }

    /// <summary>An advert (or the step waiting for one) owns the game: the back key belongs to it, as on a phone.</summary>
    public static bool AdvertCovers => Singleton<AdMobManager>.Instance is { } ads && (ads.isAdShow || ads.myAction != null);

    // ---- inputs ---------------------------------------------------------------------------------

    /// <summary>The back key: leaves the shop, declines the offer, closes the rating prompt, or toggles the pause.</summary>
    public bool Back()
    {
        if (Vars.isIAP || AdvertCovers)
            return false;
        if (ShopOpen)
        {
            // The shop closes itself on the same key.
            ShopOpen = false;
            return true;
        }
        if (!Accepts(State, PlayInput.Back))
            return false;
        switch (State)
        {
            case PlayState.Review:
                mode.CloseReview();
                break;
            case PlayState.Offer:
                Decline();
                break;
            case PlayState.Paused:
                Resume();
                break;
            default:
                Pause();
                break;
        }
        return true;
    }

    /// <summary>The pause key: pauses a game in play, resumes a paused one.</summary>
    public bool PauseKey()
    {
        if (Vars.isIAP || AdvertCovers || ShopOpen)
            return false;
        if (State == PlayState.Paused)
            return Resume();
        return PauseButton();
    }

    public bool PauseButton()
    {
        if (!Accepts(State, PlayInput.PauseButton))
            return false;
        Pause();
        return true;
    }

    /// <summary>The application went to the background or lost the focus (or came back): a game in play pauses,
    /// unless an advert took the focus.</summary>
    public bool Background(bool paused)
    {
        if (!paused || !Accepts(State, PlayInput.Background) || Singleton<AdMobManager>.Instance is { isAdShow: true })
            return false;
        Pause();
        return true;
    }

    /// <summary>The pause itself: panel, pad off, board and music stopped.</summary>
    public void Pause()
    {
        AudioManager.PlaySound("snd_btn");
        Enter(PlayState.Paused);
        mode.pausePanel.SetActive(true);
        mode.Pad.useDisabled();
        mode.Board.setPause();
        ModeMusic.Pause();
    }

    /// <summary>The pause panel closes and play resumes behind an advert.</summary>
    public bool Resume()
    {
        if (!Accepts(State, PlayInput.Resume))
            return false;
        mode.pausePanel.SetActive(false);
        AudioManager.PlaySound("snd_btn");
        ThroughAdvert(ResumePlay);
        return true;
    }

    /// <summary>The advert's continuation of a resume.</summary>
    public void ResumePlay()
    {
        if (State != PlayState.Advert)
            return;
        Enter(PlayState.Playing);
        mode.Pad.useEnabled();
        mode.Board.setResume();
        ModeMusic.Unpause();
    }

    /// <summary>Retry or home: <paramref name="leaving"/> (the mode's sounds and panels) at once, the game stops, and
    /// <paramref name="step"/> follows behind an advert.</summary>
    public bool Leave(PlayInput input, Action leaving, Action step)
    {
        if (input is not (PlayInput.Retry or PlayInput.Home) || !Accepts(State, input))
            return false;
        leaving();
        StopGame();
        ThroughAdvert(step);
        return true;
    }

    /// <summary>Next from a result: the game stops and <paramref name="next"/> decides the way on.</summary>
    public bool Next(Action next)
    {
        if (!Accepts(State, PlayInput.Next))
            return false;
        StopGame();
        next();
        return true;
    }

    /// <summary>A game that is left stops: no lock, curtain or clearing of it goes on under the next one.</summary>
    public void StopGame()
    {
        mode.Board.StopSequences();
        mode.Pad.useDisabled();
    }

    // ---- the end of a game and the continue offer -------------------------------------------------

    /// <summary>The board could not bring the next piece: the continue offer, or the result when no continue is left.</summary>
    public void GameEnded()
    {
        if (State != PlayState.Playing)
            return;
        ModeMusic.Pause();
        if (mode.ContinuesLeft <= 0)
        {
            Enter(PlayState.Result);
            mode.ShowLoss();
            return;
        }
        AudioManager.PlaySound("snd_continue");
        Enter(PlayState.Offer);
        mode.OfferPanel.SetActive(true);
        mode.ShowOffer();
    }

    /// <summary>A continue was granted; one for an advert uses one of the advert continues. The decision goes
    /// into the game's replay.</summary>
    public bool Continue(bool forAdvert)
    {
        if (!Accepts(State, PlayInput.Continue))
            return false;
        GameRecording.Note(mode.Board, forAdvert ? ReplayAction.ContinueAdvert : ReplayAction.ContinueGold);
        if (forAdvert)
            mode.ContinuesLeft -= 1;
        mode.OfferPanel.SetActive(false);
        Enter(PlayState.Clearing);
        mode.StartContinue();
        return true;
    }

    /// <summary>The offer is declined, by its button or the back key; the decision goes into the game's replay.</summary>
    public bool Decline()
    {
        if (!Accepts(State, PlayInput.Decline))
            return false;
        GameRecording.Note(mode.Board, ReplayAction.Decline);
        mode.OfferPanel.SetActive(false);
        Enter(PlayState.Result);
        mode.ShowLoss();
        return true;
    }

    // ---- shop -----------------------------------------------------------------------------------

    /// <summary>Opens a fresh shop over the game; the game goes on under it.</summary>
    public void OpenShop(Node? template)
    {
        if (ShopOpening.Open(owner.Engine, template, CloseShop))
            ShopOpen = true;
    }

    public void CloseShop() => ShopOpen = false;
}
