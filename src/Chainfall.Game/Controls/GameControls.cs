/*
 * Holds the control settings as static state shared by the whole program, which other code reads
 * through the properties. Load fills it from the preference store, and each setter changes the
 * property first and then writes that same value under its key. Until Load runs, the initial
 * values apply; they equal the ones Reset restores.
 */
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

    public static readonly ControlBindings Bindings = new();

    public static int RepeatDelayMs { get; private set; } = DefaultRepeatDelayMs;
    public static int RepeatIntervalMs { get; private set; } = DefaultRepeatIntervalMs;
    public static bool GhostPiece { get; private set; }
    public static bool HardDrop { get; private set; }
    public static bool ColourBlind { get; private set; }
    public static bool FocusPause { get; private set; } = true;

    public static void Load(IPrefs prefs, ILogger log)
    {
        Bindings.Load(prefs, log);
        RepeatDelayMs = ReadMs(prefs, log, RepeatDelayKey, DefaultRepeatDelayMs, MaxRepeatDelayMs);
        RepeatIntervalMs = ReadMs(prefs, log, RepeatIntervalKey, DefaultRepeatIntervalMs, MaxRepeatIntervalMs);
        GhostPiece = prefs.GetInt(GhostPieceKey) != 0;
        HardDrop = prefs.GetInt(HardDropKey) != 0;
        ColourBlind = prefs.GetInt(ColourBlindKey) != 0;
        // The explicit fallback of 1 keeps this switch on when nothing is stored, matching its
        // initial value; any stored number but 0 counts as on.
        FocusPause = prefs.GetInt(FocusPauseKey, 1) != 0;
    }

    /// <summary>
    /// Changes memory only: the store keeps its values, so a later Load brings them back.
    /// </summary>
    public static void Reset()
    {
        Bindings.Reset();
        RepeatDelayMs = DefaultRepeatDelayMs;
        RepeatIntervalMs = DefaultRepeatIntervalMs;
        GhostPiece = false;
        HardDrop = false;
        ColourBlind = false;
        FocusPause = true;
    }

    public static void SetRepeatDelay(IPrefs prefs, int ms)
    {
        // Callers may pass a value beyond the ends: a step of 10 up from 500 stays at 500, and one
        // down from 0 stays at 0. The clamped value is what gets stored, so ReadMs accepts it at
        // the next load.
        RepeatDelayMs = Math.Clamp(ms, 0, MaxRepeatDelayMs);
        prefs.SetInt(RepeatDelayKey, RepeatDelayMs);
    }

    public static void SetRepeatInterval(IPrefs prefs, int ms)
    {
        RepeatIntervalMs = Math.Clamp(ms, 0, MaxRepeatIntervalMs);
        prefs.SetInt(RepeatIntervalKey, RepeatIntervalMs);
    }

    public static void SetGhostPiece(IPrefs prefs, bool on)
    {
        GhostPiece = on;
        prefs.SetInt(GhostPieceKey, on ? 1 : 0);
    }

    public static void SetHardDrop(IPrefs prefs, bool on)
    {
        HardDrop = on;
        prefs.SetInt(HardDropKey, on ? 1 : 0);
    }

    public static void SetColourBlind(IPrefs prefs, bool on)
    {
        ColourBlind = on;
        prefs.SetInt(ColourBlindKey, on ? 1 : 0);
    }

    public static void SetFocusPause(IPrefs prefs, bool on)
    {
        FocusPause = on;
        prefs.SetInt(FocusPauseKey, on ? 1 : 0);
    }

    /// <summary>A stored time in milliseconds; one outside the range (or of another type) is damaged and logged.</summary>
    private static int ReadMs(IPrefs prefs, ILogger log, string key, int fallback, int max)
    {
        // An absent key is no damage, so it gives the default without a warning.
        if (!prefs.HasKey(key))
            return fallback;
        // The fallback of -1 lies outside the accepted range, so a value that yields it is treated
        // as damaged. Out-of-range values are replaced, not clamped: a stored delay of 700 gives
        // 200, not 500. The store is left as it was, so the warning returns at each load until the
        // setting is written again.
        var v = prefs.GetInt(key, -1);
        if (v >= 0 && v <= max)
            return v;
        log.LogWarning("stored setting {Key} is out of range; it uses its default of {Default} ms", key, fallback);
        return fallback;
    }
}
