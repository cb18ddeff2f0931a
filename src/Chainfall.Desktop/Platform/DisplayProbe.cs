using System.Runtime.InteropServices;

namespace Chainfall.Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes inside its window call when no
/// X display answers, so the host asks the display itself first and can say what is wrong instead. Keep the
/// probe until the window is open: a display whose last client leaves resets itself, and a window opening
/// meanwhile waits for that or fails.
/// </summary>
public sealed partial class DisplayProbe : IDisposable
{
    private const string X11 = "libX11.so.6";

    private nint _display;

    private DisplayProbe(nint display)
    {
        _display = display;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    /// <summary>A connection to the display a window would open on, or null when none answers. Elsewhere than
    /// Linux, or without the X library (the window library then says what is missing), nothing is asked.</summary>
    public static DisplayProbe? Connect()
    {
        if (!OperatingSystem.IsLinux())
            return new DisplayProbe(0);
        try
        {
            var display = XOpenDisplay(0);
            return display == 0 ? null : new DisplayProbe(display);
        }
        catch (DllNotFoundException)
        {
            return new DisplayProbe(0);
        }
    }

    public void Dispose()
    {
        if (_display != 0)
            XCloseDisplay(_display);
        _display = 0;
    }
}
