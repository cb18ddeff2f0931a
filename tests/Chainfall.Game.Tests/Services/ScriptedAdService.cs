using Chainfall.Game.Services.Adverts;

namespace Chainfall.Game.Tests.Services;

/// <summary>An advertising service whose loads answer as the test says, with adverts the test opens and closes.</summary>
internal sealed class ScriptedAdService : IAdService
{
    private readonly Queue<(bool fill, string? error)> _interstitial = new();
    private readonly Queue<(bool fill, string? error)> _rewarded = new();

    /// <summary>What a load answers when its queue is empty.</summary>
    public bool fillByDefault = true;

    public List<(AdKind kind, string unit)> loads { get; } = [];

    public List<ScriptedAdvert> adverts { get; } = [];

    public bool initialized { get; private set; }

    public void Script(AdKind kind, bool fill, string? error = null) =>
        (kind == AdKind.Interstitial ? _interstitial : _rewarded).Enqueue((fill, error));

    public void Initialize(Action completed)
    {
        initialized = true;
        completed();
    }

    public void Load(AdKind kind, string unitId, AdRequest request, Action<IAdvert?, string?> completion)
    {
        loads.Add((kind, unitId));
        var queue = kind == AdKind.Interstitial ? _interstitial : _rewarded;
        var (fill, error) = queue.Count > 0 ? queue.Dequeue() : (fillByDefault, null);
        if (!fill)
        {
            completion(null, error);
            return;
        }
        var ad = new ScriptedAdvert(kind, unitId);
        adverts.Add(ad);
        completion(ad, null);
    }

    public ScriptedAdvert Latest(string unit) => adverts.Last(a => a.unit == unit);
}

internal sealed class ScriptedAdvert(AdKind kind, string unit) : IAdvert
{
    public AdKind kind { get; } = kind;
    public string unit { get; } = unit;
    public bool shown { get; private set; }
    public bool destroyed { get; private set; }

    /// <summary>False makes the service refuse to show it, as for an expired advert.</summary>
    public bool showable = true;

    public event Action? opened;
    public event Action? closed;
    public event Action? impressionRecorded;
    public event Action? clicked;
    public event Action<string>? showFailed;
    public event Action<double>? rewardEarned;

    public bool CanShowAd() => showable && !shown && !destroyed;

    public void Show()
    {
        shown = true;
        opened?.Invoke();
        impressionRecorded?.Invoke();
    }

    public void Destroy() => destroyed = true;

    public void Click() => clicked?.Invoke();

    public void Close() => closed?.Invoke();

    public void FailToShow(string message) => showFailed?.Invoke(message);

    public void Reward(double amount) => rewardEarned?.Invoke(amount);
}
