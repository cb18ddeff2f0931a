/*
 * Opens the one raylib window that the in-window rows draw in and holds what they share: content
 * path, fonts and viewport. Each measurement calls Engine for a fresh engine, renderer and texture
 * cache, while the fonts stay common to them all. The window must open before anything that needs
 * its graphics context and close last.
 */
using Chainfall.Desktop.Rendering;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;

namespace Chainfall.Bench.Foundation;

/// <summary>One portrait window with the program's renderer, fonts and textures, for the in-process rows.</summary>
internal sealed class BenchWindow : IDisposable
{
    public const int Width = 540;
    public const int Height = 900;

    public BenchWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Chainfall bench");
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Fonts = new FontLibrary(Path.Combine(ContentRoot, "fonts"), NullLogger.Instance);
        View = CanvasViewport.Fit(Width, Height);
    }

    public string ContentRoot { get; }
    public FontLibrary Fonts { get; }
    public CanvasViewport View { get; }

    /// <summary>An engine over the real content, with the renderer that draws it.</summary>
    public (GameEngine engine, NodeRenderer renderer, TextureCache textures) Engine()
    {
        // The caller owns the returned texture cache and must dispose it before this window;
        // Dispose here releases just the fonts and the window.
        var resources = new ResourceStore(ContentRoot, NullLogger.Instance);
        var engine = new GameEngine(new EngineOptions { Resources = resources, TextMeasurer = Fonts, ScreenWidth = Width, ScreenHeight = Height });
        var textures = new TextureCache(resources, NullLogger.Instance);
        return (engine, new NodeRenderer(engine, textures, Fonts), textures);
    }

    public void Dispose()
    {
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
