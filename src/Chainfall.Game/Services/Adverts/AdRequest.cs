namespace Chainfall.Game.Services.Adverts;

/// <summary>A request for an advert; the game asks with no options.</summary>
public sealed class AdRequest
{
}
