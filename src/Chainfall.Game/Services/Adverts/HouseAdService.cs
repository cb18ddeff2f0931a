using Chainfall.Engine;

namespace Chainfall.Game.Services.Adverts;

/// <summary>
/// The built-in advertising service: no network, adverts for the game itself drawn from its own
/// pictures. Loads fill by <see cref="HouseAdSettings.FillRate"/>; a shown advert takes the focus
/// from the game and gives it back when it closes, as an advert of an outside service does.
/// </summary>
public sealed class HouseAdService(GameEngine engine, HouseAdSettings settings) : IAdService
{
    public const string NotAvailable = "no advert available";

    private readonly Random _random = new(settings.Seed);
    private int _shown;

    public HouseAdSettings Settings { get; } = settings;

    public void Initialize(Action completed) => completed();

    public void Load(AdKind kind, string unitId, AdRequest request, Action<IAdvert?, string?> completion)
    {
        if (!Settings.Available)
        {
            completion(null, NotAvailable);
            return;
        }
        if (_random.NextDouble() >= Settings.FillRate)
        {
            completion(null, null);
            return;
        }
        completion(new HouseAdvert(this, kind), null);
    }

    /// <summary>Puts the advert's panel over everything and takes the focus away from the game.</summary>
    internal void Present(HouseAdvert advert)
    {
        var pictures = Settings.Pictures;
        var picture = pictures.Count == 0 ? null : pictures[_shown++ % pictures.Count];
        HouseAdPanel.Open(engine, advert, picture, Settings);
        engine.SetApplicationFocus(false);
    }

    internal void Dismissed() => engine.SetApplicationFocus(true);
}
