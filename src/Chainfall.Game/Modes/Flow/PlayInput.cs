namespace Chainfall.Game.Modes.Flow;

/// <summary>What the player (or the device) asks of a single-player game.</summary>
public enum PlayInput
{
    /// <summary>The device's back key (Escape).</summary>
    Back,

    /// <summary>The pause button, or the pause key or a lost gamepad while playing.</summary>
    PauseButton,

    /// <summary>The application went to the background or lost the focus.</summary>
    Background,

    /// <summary>The pause panel's resume, or the pause key while paused.</summary>
    Resume,
    Retry,
    Home,
    Next,

    /// <summary>The continue offer was declined.</summary>
    Decline,

    /// <summary>A continue was granted (for an advert or for gold).</summary>
    Continue,
}
