namespace Chainfall.Game.Services.Adverts;

/// <summary>One house advert: shown once, then spent.</summary>
public sealed class HouseAdvert(HouseAdService service, AdKind kind) : IAdvert
{
    /// <summary>What a watched rewarded house advert reports.</summary>
    public const double RewardAmount = 1;

    private bool _shown;
    private bool _destroyed;

    public AdKind kind { get; } = kind;

    public bool isOpen { get; private set; }

    public event Action? opened;
    public event Action? closed;
    public event Action? impressionRecorded;
    public event Action? clicked;
    public event Action<string>? showFailed;
    public event Action<double>? rewardEarned;

    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show()
    {
        if (!CanShowAd())
        {
            showFailed?.Invoke(_destroyed ? "the advert was destroyed" : "the advert was already shown");
            return;
        }
        _shown = true;
        isOpen = true;
        service.Present(this);
        opened?.Invoke();
        impressionRecorded?.Invoke();
    }

    public void Destroy() => _destroyed = true;

    internal void Click() => clicked?.Invoke();

    internal void Reward() => rewardEarned?.Invoke(RewardAmount);

    internal void Close()
    {
        if (!isOpen)
            return;
        isOpen = false;
        closed?.Invoke();
        service.Dismissed();
    }
}
