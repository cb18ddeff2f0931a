namespace Chainfall.Game.Modes.Flow;

/// <summary>Where a single-player game is; every key, button and late step is judged by it.</summary>
public enum PlayState
{
    /// <summary>A stage is being set up or briefed; no piece is in play yet.</summary>
    Briefing,

    /// <summary>Pieces fall (a lock under way included).</summary>
    Playing,

    /// <summary>The pause panel is open.</summary>
    Paused,

    /// <summary>The continue offer is open.</summary>
    Offer,

    /// <summary>A step waits behind an interstitial advert (or its short wait when none can show).</summary>
    Advert,

    /// <summary>The board clears or changes on its own: a continue, a stage clear, the way to the next stage.</summary>
    Clearing,

    /// <summary>A result is shown: game over, a stage's result, Arcade's next-stage panel.</summary>
    Result,

    /// <summary>Level's rating prompt is open.</summary>
    Review,
}
