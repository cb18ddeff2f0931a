using Chainfall.Protocol.Accounts;

namespace Chainfall.Desktop.Online;

/// <summary>The name a first sign-in asks for: the profile's name, else the login name, else "Player"; the server makes it unique.</summary>
public static class PlayerNames
{
    public const string Fallback = "Player";

    public static string ChosenName(string profile, string? loginName)
    {
        foreach (var candidate in new[] { profile == Startup.DataDirectory.DefaultProfile ? null : profile, loginName })
        {
            var name = Shorten(candidate);
            if (NameRules.IsValidChosenName(name))
                return name;
        }
        return Fallback;
    }

    private static string Shorten(string? name)
    {
        var trimmed = (name ?? "").Trim();
        return trimmed.Length > NameRules.MaxChosenLength ? trimmed[..NameRules.MaxChosenLength].Trim() : trimmed;
    }
}
