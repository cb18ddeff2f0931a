using Chainfall.Engine;
using Chainfall.Game.Services.Adverts;

namespace Chainfall.Game.Services;

/// <summary>
/// The outside services of this run. The bootstrap (or a test) sets them before the first scene; a
/// service left unset is the embedded default, made on first use.
/// </summary>
public static class GameServices
{
    public static IAdService? ads;

    /// <summary>Settings of the default house adverts, used when <see cref="ads"/> is not set.</summary>
    public static HouseAdSettings houseAds = new();

    public static IAdService Ads(GameEngine engine) => ads ??= new HouseAdService(engine, houseAds);

    /// <summary>Back to the defaults (a new run, or a test).</summary>
    public static void Reset()
    {
        ads = null;
        houseAds = new HouseAdSettings();
    }
}
