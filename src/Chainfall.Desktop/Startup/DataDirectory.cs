using System.Buffers;

namespace Chainfall.Desktop.Startup;

/// <summary>Where a profile keeps its preferences and log: the XDG data home, then chainfall/PROFILE.</summary>
public static class DataDirectory
{
    public const string DefaultProfile = "default";

    private static readonly SearchValues<char> ProfileCharacters =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-");

    /// <summary>Profile names become folder names, so only letters, digits, '-' and '_' are taken.</summary>
    public static bool IsValidProfile(string? profile) =>
        profile is { Length: >= 1 and <= 64 } && !profile.AsSpan().ContainsAnyExcept(ProfileCharacters);

    /// <summary>The data directory of <paramref name="profile"/>; a relative or empty XDG_DATA_HOME is
    /// ignored, as the XDG rules ask.</summary>
    public static string For(string profile, string? xdgDataHome, string homeDirectory)
    {
        if (!IsValidProfile(profile))
            throw new ArgumentException($"invalid profile name '{profile}'", nameof(profile));
        var dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(homeDirectory, ".local", "share");
        return Path.Combine(dataHome, "chainfall", profile);
    }

    /// <summary>The data directory of <paramref name="profile"/> for the current user.</summary>
    public static string ForCurrentUser(string profile) =>
        For(profile, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
