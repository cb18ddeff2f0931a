/*
 * Exercises font atlases and picture textures against a real GL window and the game's own content.
 * FontLibrary hands out faces that grow in place as new characters are asked for; TextureCache
 * hands out entries whose texture may be replaced in place when a picture is drawn at another
 * scale. The tests therefore hold on to one face or entry, make further requests and compare its
 * state before and after. TextureReplacing is watched to count replacements and to see when they
 * are announced.
 */
using Chainfall.Desktop.Rendering;
using Chainfall.Engine.Resources;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;

namespace Chainfall.Desktop.Tests;

[Collection(GlWindow.Collection)]
public sealed class TextureTests
{
    [Fact]
    public void AFaceGrowsItsAtlasForHangulAndJapaneseAndStaysMipmapped()
    {
        // Declared first so that it is disposed last: using declarations unwind in reverse, and
        // the fonts and textures must be released while the window's GL context still exists.
        using var window = GlWindow.Open();
        using var fonts = new FontLibrary(Path.Combine(GlWindow.Content, "fonts"), NullLogger.Instance);
        // Numbers alone keep the atlas small; the first letter brings in all of Latin at once.
        var latin = fonts.Pick("1200", bold: false, out _);
        // Copied now because the face is changed in place; reading it after the next Pick would
        // show only the grown atlas.
        var numbers = (latin.Font.GlyphCount, latin.Font.Texture.Width);
        // The letters make the same face grow from 11 glyphs to 95, the number of printable ASCII
        // characters, and the caller's reference stays valid.
        Assert.Same(latin, fonts.Pick("Score 120", bold: false, out _));
        Assert.Equal((11, 95), (numbers.GlyphCount, latin.Font.GlyphCount));
        Assert.True(numbers.Width < latin.Font.Texture.Width);
        // False means nothing had to be added, since these characters came in with the rest of
        // Latin.
        Assert.False(latin.Ensure("Game over!"));

        const string Text = "안녕 こんにちは";
        var wide = fonts.Pick(Text, bold: false, out _);
        Assert.NotSame(latin, wide);
        var grownFrom = wide.Generation;
        // True reports that the atlas was rebuilt, and Generation rises by exactly one for the
        // whole string, not once per character.
        Assert.True(wide.Ensure("체인") && wide.Generation == grownFrom + 1);
        // Every character has its own glyph, with a place in the atlas.
        Assert.All(("체인" + Text).Replace(" ", "", StringComparison.Ordinal), c =>
        {
            // Raylib answers with a fallback glyph for a character the font lacks, so the glyph's
            // own code is compared and not just its presence.
            Assert.Equal(c, Raylib.GetGlyphInfo(wide.Font, c).Value);
            Assert.True(Raylib.GetGlyphAtlasRec(wide.Font, c).Width > 0);
        });
        Assert.True(wide.Font.Texture.Id != 0 && wide.Font.Texture.Mipmaps > 1);
    }

    [Fact]
    public void APictureDrawnSmallIsMadeWithMipmapsAndARemadeTextureLetsQueuedDrawsGoFirst()
    {
        using var window = GlWindow.Open();
        var resources = new ResourceStore(GlWindow.Content, NullLogger.Instance);
        using var textures = new TextureCache(resources, NullLogger.Instance);
        var replaced = new List<uint>();
        TextureCache.Entry? full = null;
        // The handler reads the id at the moment of the event, so it records the old texture only
        // if the event comes before the swap. It also relies on full being set: the first creation
        // of a texture must not raise the event.
        textures.TextureReplacing += () => replaced.Add(full!.Texture.Id);

        // Drawn at under half its size, it holds the mipmaps from its half down, not its finest level.
        var small = textures.Get(resources.LoadPicture("Image/panel_small")!, drawn: 0.3f, view: 1f);
        Assert.True(small.Ok && small.Mipmapped);
        Assert.Equal((280, 190), (small.Texture.Width, small.Texture.Height));

        var button = resources.LoadPicture("Image/btn_green")!;
        full = textures.Get(button, drawn: 1f, view: 1f);
        Assert.True(full.Ok);
        Assert.False(full.Mipmapped);
        var before = full.Texture.Id;
        // The entry object is the same, but drawing at 0.3 after 1.0 now needs mipmaps, so the
        // texture inside it is remade under a new id.
        Assert.Same(full, textures.Get(button, drawn: 0.3f, view: 1f));
        Assert.Equal([before], replaced);
        Assert.True(full.Mipmapped);
        Assert.NotEqual(before, full.Texture.Id);

        var missing = textures.Get(new Chainfall.Engine.UI.Picture("Image/none", 8, 8), drawn: 0.3f, view: 1f);
        // A picture that cannot be loaded still gives an entry, and callers have to check Ok
        // before drawing.
        Assert.False(missing.Ok);
    }

    [Fact]
    public void ACanvasTallPictureIsMadeAtTheWindowsScaleAndRemadeLargerOnlyWhenShownLarger()
    {
        using var window = GlWindow.Open();
        var resources = new ResourceStore(GlWindow.Content, NullLogger.Instance);
        using var textures = new TextureCache(resources, NullLogger.Instance);
        var replaced = 0;
        textures.TextureReplacing += () => replaced++;
        var background = resources.LoadPicture("Image/bg_title")!;
        var button = resources.LoadPicture("Image/btn_green")!;

        // Later results of Get for this picture are ignored because the cache updates this same
        // entry; the checks below read everything through it.
        var entry = textures.Get(background, drawn: 0.7f, view: 0.7f);
        Assert.Equal((538, 896, false), (entry.Texture.Width, entry.Texture.Height, entry.Mipmapped));
        // A picture with sharp edges stays whole in the same window.
        Assert.Equal(button.Width, textures.Get(button, drawn: 0.7f, view: 0.7f).Texture.Width);

        // A window a little larger, or smaller, keeps the texture it has.
        var id = entry.Texture.Id;
        textures.Get(background, drawn: 0.72f, view: 0.72f);
        textures.Get(background, drawn: 0.5f, view: 0.5f);
        // Neither 0.72 nor 0.5 remade the texture built for 0.7, so small changes while a window
        // is resized cost no reload.
        Assert.Equal((id, 0), (entry.Texture.Id, replaced));

        textures.Get(background, drawn: 0.9f, view: 0.9f);
        // The step from 0.7 to 0.9 is large enough: one replacement, and the width goes from 538
        // to 692.
        Assert.Equal((692, 1, 0.9f), (entry.Texture.Width, replaced, entry.Scale));
        // Stretched past the window's scale, it goes whole at once.
        textures.Get(background, drawn: 1.2f, view: 0.9f);
        Assert.Equal((background.Width, background.Height, 2), (entry.Texture.Width, entry.Texture.Height, replaced));
    }

    [Fact]
    public void APictureWhoseFileWentAwayKeepsItsTextureAndIsNotReadEveryFrame()
    {
        using var window = GlWindow.Open();
        var root = Directory.CreateTempSubdirectory("chainfall-textures-").FullName;
        var file = Path.Combine(root, "Image", "btn_green.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // A private copy, because the test deletes the file and must not touch the shared content.
        File.Copy(Path.Combine(GlWindow.Content, "Image", "btn_green.png"), file);
        var resources = new ResourceStore(root, NullLogger.Instance);
        using var textures = new TextureCache(resources, NullLogger.Instance);
        var replaced = 0;
        textures.TextureReplacing += () => replaced++;
        var picture = resources.LoadPicture("Image/btn_green")!;
        var entry = textures.Get(picture, drawn: 1f, view: 1f);
        var id = entry.Texture.Id;

        File.Delete(file);
        // Drawing at 0.3 calls for a mipmapped remake, which has to read the file again and fails
        // now that it is gone.
        textures.Get(picture, drawn: 0.3f, view: 1f);
        // Back again, but the failed remake is not tried on every later frame.
        File.Copy(Path.Combine(GlWindow.Content, "Image", "btn_green.png"), file);
        textures.Get(picture, drawn: 0.3f, view: 1f);

        // With the file back, a second attempt would have succeeded and changed the id and
        // Mipmapped. Unchanged values therefore prove that no attempt was made, and the zero count
        // that a failed remake announces nothing.
        Assert.Equal(id, entry.Texture.Id);
        Assert.True(entry.Ok);
        Assert.False(entry.Mipmapped);
        Assert.Equal(0, replaced);
        Directory.Delete(root, recursive: true);
    }
}
