namespace Chainfall.Game.Modes;

/// <summary>What the continue offer tells the mode controller of its scene.</summary>
public interface IContinuePanelMessages
{
    /// <summary>The player declined the offer.</summary>
    void closeContinue();

    /// <summary>The continue advert is over; one advert continue is used.</summary>
    void continueAdComplete();

    /// <summary>The gold continue was paid.</summary>
    void continueGoldComplete();
}
