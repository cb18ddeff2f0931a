using Chainfall.Engine.Prefs;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Controls;

/// <summary>
/// The player's control settings for the run: bindings, the auto-repeat of a held direction, and the play
/// switches (ghost piece, hard drop, colour-blind pieces, pause on focus loss). Read once at start; every
/// change is stored at once. The defaults play exactly as the touch pad always has.
/// </summary>
public static class GameControls
{
    public const int DefaultRepeatDelayMs = 200;
    public const int MaxRepeatDelayMs = 500;
    public const int DefaultRepeatIntervalMs = 50;
    public const int MaxRepeatIntervalMs = 200;

    public const string RepeatDelayKey = "repeatDelay";
    public const string RepeatIntervalKey = "repeatInterval";
    public const string GhostPieceKey = "ghostPiece";
    public const string HardDropKey = "hardDrop";
    public const string ColourBlindKey = "colourBlind";
    public const string FocusPauseKey = "focusPause";

    public static readonly ControlBindings bindings = new();

    public static int repeatDelayMs { get; private set; } = DefaultRepeatDelayMs;
    public static int repeatIntervalMs { get; private set; } = DefaultRepeatIntervalMs;
    public static bool ghostPiece { get; private set; }
    public static bool hardDrop { get; private set; }
    public static bool colourBlind { get; private set; }
    public static bool focusPause { get; private set; } = true;

    public static void Load(IPrefs prefs, ILogger log)
    {
        bindings.Load(prefs, log);
        repeatDelayMs = ReadMs(prefs, log, RepeatDelayKey, DefaultRepeatDelayMs, MaxRepeatDelayMs);
        repeatIntervalMs = ReadMs(prefs, log, RepeatIntervalKey, DefaultRepeatIntervalMs, MaxRepeatIntervalMs);
        ghostPiece = prefs.GetInt(GhostPieceKey) != 0;
        hardDrop = prefs.GetInt(HardDropKey) != 0;
        colourBlind = prefs.GetInt(ColourBlindKey) != 0;
        focusPause = prefs.GetInt(FocusPauseKey, 1) != 0;
    }

    public static void Reset()
    {
        bindings.Reset();
        repeatDelayMs = DefaultRepeatDelayMs;
        repeatIntervalMs = DefaultRepeatIntervalMs;
        ghostPiece = false;
        hardDrop = false;
        colourBlind = false;
        focusPause = true;
    }

    public static void SetRepeatDelay(IPrefs prefs, int ms)
    {
        repeatDelayMs = Math.Clamp(ms, 0, MaxRepeatDelayMs);
        prefs.SetInt(RepeatDelayKey, repeatDelayMs);
    }

    public static void SetRepeatInterval(IPrefs prefs, int ms)
    {
        repeatIntervalMs = Math.Clamp(ms, 0, MaxRepeatIntervalMs);
        prefs.SetInt(RepeatIntervalKey, repeatIntervalMs);
    }

    public static void SetGhostPiece(IPrefs prefs, bool on)
    {
        ghostPiece = on;
        prefs.SetInt(GhostPieceKey, on ? 1 : 0);
    }

    public static void SetHardDrop(IPrefs prefs, bool on)
    {
        hardDrop = on;
        prefs.SetInt(HardDropKey, on ? 1 : 0);
    }

    public static void SetColourBlind(IPrefs prefs, bool on)
    {
        colourBlind = on;
        prefs.SetInt(ColourBlindKey, on ? 1 : 0);
    }

    public static void SetFocusPause(IPrefs prefs, bool on)
    {
        focusPause = on;
        prefs.SetInt(FocusPauseKey, on ? 1 : 0);
    }

    /// <summary>A stored time in milliseconds; one outside the range (or of another type) is damaged and logged.</summary>
    private static int ReadMs(IPrefs prefs, ILogger log, string key, int fallback, int max)
    {
        if (!prefs.HasKey(key))
            return fallback;
        var v = prefs.GetInt(key, -1);
        if (v >= 0 && v <= max)
            return v;
        log.LogWarning("stored setting {Key} is out of range; it uses its default of {Default} ms", key, fallback);
        return fallback;
    }
}
