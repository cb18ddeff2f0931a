using Chainfall.Desktop.Platform;
using Raylib_cs;

namespace Chainfall.Desktop.Tests;

/// <summary>A small hidden window, so textures and glyph atlases can be made; shared by the tests that need one.</summary>
public sealed class GlWindow : IDisposable
{
    public GlWindow()
    {
        // Without a display the window call would crash the whole test run; these tests fail plainly instead.
        if (!DisplayProbe.Available())
            throw new InvalidOperationException("these tests need a display: run ./test.sh, or run them under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "tests");
    }

    public static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    public void Dispose() => Raylib.CloseWindow();
}

[CollectionDefinition(Name)]
public sealed class GlWindowCollection : ICollectionFixture<GlWindow>
{
    public const string Name = "GL window";
}
