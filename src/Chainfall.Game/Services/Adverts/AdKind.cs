namespace Chainfall.Game.Services.Adverts;

public enum AdKind
{
    Interstitial,
    Rewarded,
}
