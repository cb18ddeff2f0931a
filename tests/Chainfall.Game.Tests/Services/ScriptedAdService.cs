/*
 * Stands in for an advertising network and answers without delay. Load takes its answer from the
 * queue that Script fills for that kind of advert, and a filled load yields a ScriptedAdvert that
 * the test then drives by raising its events. Because completions run inside the call, the code
 * under test sees a load's result before Load returns.
 */
using Chainfall.Game.Services.Adverts;

namespace Chainfall.Game.Tests.Services;

/// <summary>An advertising service whose loads answer as the test says, with adverts the test opens and closes.</summary>
internal sealed class ScriptedAdService : IAdService
{
    private readonly Queue<(bool fill, string? error)> _interstitial = new();
    private readonly Queue<(bool fill, string? error)> _rewarded = new();

    /// <summary>What a load answers when its queue is empty.</summary>
    public bool FillByDefault = true;

    /// <summary>
    /// Holds requests that got no fill as well, whereas Adverts holds only the filled ones.
    /// </summary>
    public List<(AdKind kind, string unit)> Loads { get; } = [];

    public List<ScriptedAdvert> Adverts { get; } = [];

    public bool Initialized { get; private set; }

    public void Script(AdKind kind, bool fill, string? error = null) =>
        (kind == AdKind.Interstitial ? _interstitial : _rewarded).Enqueue((fill, error));

    public void Initialize(Action completed)
    {
        Initialized = true;
        completed();
    }

    public void Load(AdKind kind, string unitId, AdRequest request, Action<IAdvert?, string?> completion)
    {
        Loads.Add((kind, unitId));
        var queue = kind == AdKind.Interstitial ? _interstitial : _rewarded;
        // Each scripted answer serves one load; once the queue is empty, loads fall back to
        // FillByDefault without an error text.
        var (fill, error) = queue.Count > 0 ? queue.Dequeue() : (FillByDefault, null);
        if (!fill)
        {
            completion(null, error);
            return;
        }
        var ad = new ScriptedAdvert(kind, unitId);
        Adverts.Add(ad);
        completion(ad, null);
    }

    /// <summary>
    /// Searches in load order and throws if the unit has no filled advert. After a reload it
    /// returns the new advert, so fetch the one on screen before a reload can happen.
    /// </summary>
    public ScriptedAdvert Latest(string unit) => Adverts.Last(a => a.Unit == unit);
}

internal sealed class ScriptedAdvert(AdKind kind, string unit) : IAdvert
{
    public AdKind Kind { get; } = kind;
    public string Unit { get; } = unit;
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>False makes the service refuse to show it, as for an expired advert.</summary>
    public bool Showable = true;

    public event Action? Opened;
    public event Action? Closed;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action<string>? ShowFailed;
    public event Action<double>? RewardEarned;

    /// <summary>
    /// An advert can be shown once; after Show or Destroy it stays unusable, whatever Showable
    /// says.
    /// </summary>
    public bool CanShowAd() => Showable && !Shown && !Destroyed;

    public void Show()
    {
        // Marked before the events are raised, so a handler that asks CanShowAd already gets
        // false.
        Shown = true;
        Opened?.Invoke();
        ImpressionRecorded?.Invoke();
    }

    public void Destroy() => Destroyed = true;

    public void Click() => Clicked?.Invoke();

    /// <summary>
    /// Closing raises only Closed; a test that wants RewardEarned has to call Reward itself.
    /// </summary>
    public void Close() => Closed?.Invoke();

    public void FailToShow(string message) => ShowFailed?.Invoke(message);

    public void Reward(double amount) => RewardEarned?.Invoke(amount);
}
