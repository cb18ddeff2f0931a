using Chainfall.Engine;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Modes.Flow;

/// <summary>What a mode controller gives the flow it composes: its board and panels, and the steps that are its own.</summary>
public interface ISinglePlayerMode
{
    GameGrid Board { get; }

    Controller Pad { get; }

    Node pausePanel { get; }

    Node OfferPanel { get; }

    /// <summary>Advert continues left in this game.</summary>
    int ContinuesLeft { get; set; }

    /// <summary>Fills the open continue offer (stage number, continues left).</summary>
    void ShowOffer();

    /// <summary>The game is lost: the result panel.</summary>
    void ShowLoss();

    /// <summary>A continue was granted: its analytics event, then the board's clearing, which brings play back.</summary>
    void StartContinue();

    /// <summary>The back key on the rating prompt.</summary>
    void CloseReview();
}
