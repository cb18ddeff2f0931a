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
        contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        fonts = new FontLibrary(Path.Combine(contentRoot, "fonts"), NullLogger.Instance);
        view = CanvasViewport.Fit(Width, Height);
    }

    public string contentRoot { get; }
    public FontLibrary fonts { get; }
    public CanvasViewport view { get; }

    /// <summary>An engine over the real content, with the renderer that draws it.</summary>
    public (GameEngine engine, NodeRenderer renderer, TextureCache textures) Engine()
    {
        var resources = new ResourceStore(contentRoot, NullLogger.Instance);
        var engine = new GameEngine(new EngineOptions { resources = resources, textMeasurer = fonts, screenWidth = Width, screenHeight = Height });
        var textures = new TextureCache(resources, NullLogger.Instance);
        return (engine, new NodeRenderer(engine, textures, fonts), textures);
    }

    public void Dispose()
    {
        fonts.Dispose();
        Raylib.CloseWindow();
    }
}
