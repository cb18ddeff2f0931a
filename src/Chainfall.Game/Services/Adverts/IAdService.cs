namespace Chainfall.Game.Services.Adverts;

/// <summary>The outside advertising service: started once, then asked for adverts by unit identifier.</summary>
public interface IAdService
{
    /// <summary>Starts the service; <paramref name="completed"/> is called when start-up is over (any thread).</summary>
    void Initialize(Action completed);

    /// <summary>Loads an advert; the completion gets the advert, or null with an error message (or with none when nothing filled).</summary>
    void Load(AdKind kind, string unitId, AdRequest request, Action<IAdvert?, string?> completion);
}
