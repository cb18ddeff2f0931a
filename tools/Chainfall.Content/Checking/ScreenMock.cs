/*
 * Composes one 768 by 1280 PNG from picture files and a stage loaded through the game's own
 * engine. Write builds the engine on the content folder, loads the stage into the Levels
 * singleton, then paints from back to front, since each picture covers what lies beneath it.
 * Pictures come through ImageCache, which decodes a file at its first use and keeps it until Write
 * ends.
 */
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.Modes;
using Microsoft.Extensions.Logging.Abstractions;
using SkiaSharp;

namespace Chainfall.Content.Checking;

/// <summary>
/// Lays the committed pictures out as a play screen would (background, board with a stage's cells and
/// locks, combo mark, touch pad), so a person can judge whether the set reads well together.
/// </summary>
public static class ScreenMock
{
    public static void Write(string contentRoot, int stage, string output)
    {
        // The engine object itself is discarded, but it has to be built before the next line,
        // which expects the Levels singleton to be set.
        _ = new GameEngine(new EngineOptions { Resources = new ResourceStore(contentRoot, NullLogger.Instance) });
        var levels = Singleton<Levels>.Instance!;
        levels.LoadLevel(stage);

        using var surface = SKSurface.Create(new SKImageInfo(768, 1280));
        var c = surface.Canvas;
        using var images = new ImageCache(contentRoot);
        c.DrawImage(images["Image/bg_game"], 0, 0);
        const float BoardLeft = 164;
        const float BoardTop = 150;
        c.DrawImage(images["Image/board_frame"], BoardLeft - 10, BoardTop - 10);
        for (var r = 0; r < Levels.Rows; r++)
        {
            for (var col = 0; col < Levels.Columns; col++)
            {
                var v = levels.cubes[r, col];
                var x = BoardLeft + (col * 40);
                // Stage rows count upwards while canvas y grows downwards, so row 0 gets the
                // largest y and lands at the bottom of the board.
                var y = BoardTop + ((Levels.Rows - 1 - r) * 40);
                // The tens digit picks the block and the units digit the chain over it: 72 draws
                // block_7 with chain_02 on top, 70 draws the block alone, and 0 draws the empty
                // cell.
                c.DrawImage(images[v == 0 ? "Image/block_back01" : "Image/block_" + (v / 10)], x, y);
                if (v % 10 != 0)
                    c.DrawImage(images["Image/chain_0" + (v % 10)], x, y);
            }
        }
        // A falling T piece and a row flash, as in play.
        foreach (var (col, row) in new[] { (4, 16), (5, 16), (6, 16), (5, 15) })
            c.DrawImage(images["Image/block_7"], BoardLeft + (col * 40), BoardTop + ((Levels.Rows - 1 - row) * 40));
        c.DrawImage(images["Image/x3"], 284, 420);
        c.DrawImage(images["Image/preview_frame"], 20, 160);
        c.DrawImage(images["Image/preview_frame"], 628, 160);
        c.DrawImage(images["Image/icon_pause"], 680, 40);
        c.DrawImage(images["Image/pad_left"], 30, 1000);
        c.DrawImage(images["Image/pad_down"], 170, 1080);
        c.DrawImage(images["Image/pad_right"], 310, 1000);
        c.DrawImage(images["Image/pad_rotate"], 560, 1010);
        c.DrawImage(images["Image/pad_hold"], 600, 880);
        c.DrawImage(images["Image/mission_line"], 20, 40);
        c.DrawImage(images["Image/missionText/line1_en"], 90, 48);

        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(output, data.ToArray());
    }

    /// <summary>
    /// Owns the decoded images, so a cell picture repeated across the board is decoded once; an
    /// image handed out stays valid until Dispose.
    /// </summary>
    private sealed class ImageCache(string root) : IDisposable
    {
        private readonly Dictionary<string, SKImage> _images = [];

        public SKImage this[string path]
        {
            get
            {
                if (!_images.TryGetValue(path, out var image))
                {
                    // FromEncodedData gives null when it cannot produce an image, and the
                    // exception then names the picture that was asked for.
                    image = SKImage.FromEncodedData(Path.Combine(root, path + ".png")) ?? throw new FileNotFoundException("no picture " + path);
                    _images[path] = image;
                }
                return image;
            }
        }

        public void Dispose()
        {
            foreach (var image in _images.Values)
                image.Dispose();
        }
    }
}
