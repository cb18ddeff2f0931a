/*
 * Draws a two-colour picture through the real renderer into an off-screen texture and reads two
 * pixels back to see which way round it came out. The picture is written to a temporary content
 * folder, loaded through a ResourceStore and placed on a node whose scale carries the signs under
 * test. The engine is stepped once before drawing. A hidden window must be open first, since the
 * textures need its graphics context.
 */
using System.Numerics;
using Chainfall.Desktop.Rendering;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineImage = Chainfall.Engine.UI.Image;

namespace Chainfall.Desktop.Tests;

/// <summary>A picture under a negative scale is drawn mirrored, not dropped as a quad seen from behind.</summary>
[Collection(GlWindow.Collection)]
public sealed class MirroredDrawingTests
{
    private const int Size = 64;

    [Theory]
    [InlineData(1f, 1f, "red", "blue")]
    [InlineData(-1f, 1f, "blue", "red")]
    [InlineData(1f, -1f, "red", "blue")]
    [InlineData(-1f, -1f, "blue", "red")]
    public void APictureIsDrawnMirroredAcrossEachNegativeAxis(float scaleX, float scaleY, string left, string right)
    {
        // Declared first so that it is disposed last: the font library and texture cache are
        // released while the graphics context still exists.
        using var window = GlWindow.Open();
        var root = Directory.CreateTempSubdirectory("chainfall-mirror-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Image"));
        // Red on the left half, blue on the right.
        var split = Raylib.GenImageColor(2, 1, Color.Red);
        Raylib.ImageDrawPixel(ref split, 1, 0, Color.Blue);
        Raylib.ExportImage(split, Path.Combine(root, "Image", "split.png"));
        Raylib.UnloadImage(split);

        var resources = new ResourceStore(root, NullLogger.Instance);
        var engine = new GameEngine(new EngineOptions { Resources = resources, ScreenWidth = Size, ScreenHeight = Size });
        var node = engine.CreateNode("picture");
        node.SizeDelta = new Vector2(640f, 640f);
        node.LocalScale = new Vector2(scaleX, scaleY);
        node.AddComponent<EngineImage>().Sprite = resources.LoadPicture("Image/split");
        engine.Step(1f / 60f);

        using var textures = new TextureCache(resources, NullLogger.Instance);
        using var fonts = new FontLibrary(Path.Combine(GlWindow.Content, "fonts"), NullLogger.Instance);
        var renderer = new NodeRenderer(engine, textures, fonts);
        var target = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        renderer.Draw(new CanvasViewport(0, 0, Size, Size));
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // Columns 20 and 44 lie 12 pixels either side of the centre at 32, so mirroring across x
        // swaps the two colours. Both are read from the middle row, so a flip in y, including the
        // upside-down layout of a render texture, leaves them unchanged.
        var (l, r) = (Raylib.GetImageColor(image, 20, Size / 2), Raylib.GetImageColor(image, 44, Size / 2));
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);

        Assert.Equal(1, renderer.QuadsDrawn);
        Assert.Equal((left, right), (Name(l), Name(r)));
    }

    /// <summary>
    /// A colour that is neither clearly red nor clearly blue comes back as its numbers, so a
    /// dropped quad shows up in the failure as the black background.
    /// </summary>
    private static string Name(Color c) => c.R > 128 && c.B < 128 ? "red" : c.B > 128 && c.R < 128 ? "blue" : $"({c.R}, {c.G}, {c.B})";
}
