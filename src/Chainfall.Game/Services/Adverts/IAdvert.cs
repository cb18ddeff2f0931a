namespace Chainfall.Game.Services.Adverts;

/// <summary>
/// One loaded advert of the advertising service. Its events may be raised on any thread; the advert
/// manager brings them onto the frame loop.
/// </summary>
public interface IAdvert
{
    AdKind Kind { get; }

    event Action? Opened;
    event Action? Closed;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action<string>? ShowFailed;

    /// <summary>Raised by a rewarded advert when the viewer has earned the reward.</summary>
    event Action<double>? RewardEarned;

    /// <summary>Whether the service would show it now; a shown advert cannot be shown again.</summary>
    bool CanShowAd();

    void Show();

    void Destroy();
}
