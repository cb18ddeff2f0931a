using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.State;

namespace Chainfall.Game.FrontEnd;

/// <summary>Replaces the scene's picture of a word by the picture drawn for the player's language.</summary>
public sealed class TextLocal : Component
{
    public const string Folder = "TextLocalize/";

    /// <summary>The suffix used when the country is unknown, so a picture always exists.</summary>
    public const string FallbackCountry = "en";

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image?.Sprite == null)
            return;
        image.Sprite = Engine.Resources.LoadPicture(LocalizedPath(BaseName(image.Sprite.Name)));
        image.SetNativeSize();
    }

    /// <summary>The part of a picture name before its first "_"; the whole name when it has none.</summary>
    public static string BaseName(string pictureName)
    {
        var cut = pictureName.IndexOf('_', StringComparison.Ordinal);
        return cut < 0 ? pictureName : pictureName[..cut];
    }

    /// <summary>"TextLocalize/" + base + "_" + the country code ("en" while the code is empty).</summary>
    public static string LocalizedPath(string baseName) => Folder + baseName + "_" + Country;

    private static string Country => Vars.countryCode.Length > 0 ? Vars.countryCode : FallbackCountry;
}
