namespace Chainfall.Game.Services.Adverts;

/// <summary>How the built-in house adverts behave: how often a load fills, and how long an advert runs.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Share of loads that give an advert, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>False: every load fails with "no advert available", so every continuation runs 0.3 s after its request.</summary>
    public bool Available { get; init; } = true;

    /// <summary>Seconds an advert counts down.</summary>
    public float Seconds { get; init; } = 5f;

    /// <summary>Seconds after which an interstitial may be skipped; a rewarded advert closes only at the end.</summary>
    public float SkippableAfter { get; init; } = 2f;

    /// <summary>The game's own pictures an advert shows, one chosen per advert.</summary>
    public IReadOnlyList<string> Pictures { get; init; } = ["Image/ad_house_1", "Image/ad_house_2", "Image/ad_house_3"];

    public int Seed { get; init; } = 1;
}
