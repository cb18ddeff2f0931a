namespace Chainfall.Content.Pictures;

/// <summary>Every picture the generator makes, in a fixed order.</summary>
public static class PictureCatalog
{
    public static IEnumerable<Picture> All(Typefaces faces) =>
        BoardArt.All(faces)
            .Concat(UiArt.All(faces))
            .Concat(SceneArt.All(faces))
            .Concat(TextArt.All(faces))
            .Concat(FlagArt.All());
}
