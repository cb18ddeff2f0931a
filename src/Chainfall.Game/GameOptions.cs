namespace Chainfall.Game;

/// <summary>What the program was started with, as far as the game needs to know.</summary>
public sealed record GameOptions
{
    /// <summary>Developer keys and the gallery; off so that a normal run cannot post scores with them.</summary>
    public bool Dev { get; init; }

    /// <summary>"kr", "jp" or "en" to override the locale; null follows the device.</summary>
    public string? Lang { get; init; }

    /// <summary>Every advert continuation runs at once.</summary>
    public bool NoAds { get; init; }

    /// <summary>The bot plays.</summary>
    public bool Demo { get; init; }

    public string ServerUrl { get; init; } = "http://127.0.0.1:5250";

    /// <summary>Never reach for a server, and never host one in-process.</summary>
    public bool Offline { get; init; }

    /// <summary>The profile's data directory (preferences, log, local server data).</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>The page that lists the maker's other games, opened from the title.</summary>
    public string MoreGamesUrl { get; init; } = "https://chainfall.example.org/games";

    /// <summary>The scene to open first; null opens the game's own first scene.</summary>
    public string? StartScene { get; init; }
}
