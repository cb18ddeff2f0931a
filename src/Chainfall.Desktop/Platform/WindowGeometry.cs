using System.Numerics;
using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Raylib_cs;

namespace Chainfall.Desktop.Platform;

/// <summary>
/// The window's size, position and full-screen state, kept in the profile's preferences: put back at start,
/// stored when full screen is switched and when the program closes. F11 and Alt+Enter switch full screen
/// (borderless at the monitor's size). A stored place off every monitor is not used.
/// </summary>
public sealed class WindowGeometry
{
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string FullscreenKey = "windowFullscreen";

    public const int MinWidth = 180;
    public const int MinHeight = 300;

    private Vector2 _position;
    private int _width;
    private int _height;

    public bool Fullscreen { get; private set; }

    /// <summary>Whether this frame's keys ask to switch full screen: F11, or Enter with an Alt key held.</summary>
    public static bool SwitchAsked(InputState input) =>
        input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)));

    /// <summary>Puts the stored place back (the command line's full screen wins), once the window is open.</summary>
    public void Restore(IPrefs prefs, bool fullscreenAsked)
    {
        if (prefs.HasKey(WidthKey) && prefs.HasKey(HeightKey))
        {
            var monitor = Raylib.GetCurrentMonitor();
            var w = Math.Clamp(prefs.GetInt(WidthKey), MinWidth, Math.Max(MinWidth, Raylib.GetMonitorWidth(monitor)));
            var h = Math.Clamp(prefs.GetInt(HeightKey), MinHeight, Math.Max(MinHeight, Raylib.GetMonitorHeight(monitor)));
            Raylib.SetWindowSize(w, h);
            if (prefs.HasKey(XKey) && prefs.HasKey(YKey) && OnAMonitor(prefs.GetInt(XKey), prefs.GetInt(YKey)))
                Raylib.SetWindowPosition(prefs.GetInt(XKey), prefs.GetInt(YKey));
        }
        Track();
        if (fullscreenAsked || prefs.GetInt(FullscreenKey) != 0)
            Switch();
    }

    /// <summary>Follows the windowed place, so that leaving full screen and the next start find it.</summary>
    public void Track()
    {
        if (Fullscreen || Raylib.IsWindowMinimized())
            return;
        _position = Raylib.GetWindowPosition();
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
    }

    public void Switch()
    {
        Track();
        Raylib.ToggleBorderlessWindowed();
        Fullscreen = !Fullscreen;
    }

    public void Store(IPrefs prefs)
    {
        Track();
        if (_width < MinWidth || _height < MinHeight)
            return;
        prefs.SetInt(XKey, (int)_position.X);
        prefs.SetInt(YKey, (int)_position.Y);
        prefs.SetInt(WidthKey, _width);
        prefs.SetInt(HeightKey, _height);
        prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    private static bool OnAMonitor(int x, int y)
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            if (x >= at.X - 40 && y >= at.Y - 40 && x < at.X + Raylib.GetMonitorWidth(m) - 40 && y < at.Y + Raylib.GetMonitorHeight(m) - 40)
                return true;
        }
        return false;
    }
}
