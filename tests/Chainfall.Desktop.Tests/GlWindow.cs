using Chainfall.Desktop.Platform;
using Raylib_cs;

namespace Chainfall.Desktop.Tests;

/// <summary>
/// A small hidden window, so textures and glyph atlases can be made. Each test opens its own on the thread it
/// runs on, since the graphics context belongs to the thread that made it; the tests that use one share a
/// collection, so no two are open at once.
/// </summary>
public sealed class GlWindow : IDisposable
{
    public const string Collection = "GL window";

    private GlWindow()
    {
    }

    public static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    public static GlWindow Open()
    {
        // Without a display the window call would crash the whole test run; these tests fail plainly instead.
        using var display = DisplayProbe.Connect()
            ?? throw new InvalidOperationException("these tests need a display: run ./test.sh, or run them under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "tests");
        return new GlWindow();
    }

    public void Dispose() => Raylib.CloseWindow();
}
