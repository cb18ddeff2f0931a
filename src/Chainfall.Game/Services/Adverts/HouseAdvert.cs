/*
 * Carries one advert from loaded through open to closed, and turns calls from its panel into
 * events. Show asks the service to present the panel; the panel later calls Reward and Close, and
 * Close returns the focus through the service.
 */
namespace Chainfall.Game.Services.Adverts;

/// <summary>One house advert: shown once, then spent.</summary>
public sealed class HouseAdvert(HouseAdService service, AdKind kind) : IAdvert
{
    /// <summary>What a watched rewarded house advert reports.</summary>
    public const double RewardAmount = 1;

    private bool _shown;
    private bool _destroyed;

    public AdKind Kind { get; } = kind;

    public bool IsOpen { get; private set; }

    public event Action? Opened;
    public event Action? Closed;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action<string>? ShowFailed;
    public event Action<double>? RewardEarned;

    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show()
    {
        if (!CanShowAd())
        {
            ShowFailed?.Invoke(_destroyed ? "the advert was destroyed" : "the advert was already shown");
            return;
        }
        // Both flags are set before the panel opens, so CanShowAd already answers false to
        // anything that runs during Present.
        _shown = true;
        IsOpen = true;
        service.Present(this);
        Opened?.Invoke();
        ImpressionRecorded?.Invoke();
    }

    public void Destroy() => _destroyed = true;

    internal void Click() => Clicked?.Invoke();

    internal void Reward() => RewardEarned?.Invoke(RewardAmount);

    internal void Close()
    {
        if (!IsOpen)
            return;
        // Cleared before Closed is raised, so a handler that calls Close again gets no second
        // event.
        IsOpen = false;
        Closed?.Invoke();
        service.Dismissed();
    }
}
