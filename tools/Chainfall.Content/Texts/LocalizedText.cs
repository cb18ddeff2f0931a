namespace Chainfall.Content.Texts;

/// <summary>One word picture in the three languages; <see cref="Prefix"/> plus a language code is its resource path.</summary>
public sealed record LocalizedText(string Prefix, TextStyle Style, string Kr, string Jp, string En)
{
    public string For(string language) => language switch
    {
        "kr" => Kr,
        "jp" => Jp,
        "en" => En,
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, "no such language"),
    };

    public string PathFor(string language) => Prefix + language;
}
