using System.Globalization;
using System.Text;
using Chainfall.Engine;
using Chainfall.Engine.Prefs;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Rules;

namespace Chainfall.Game.State;

/// <summary>
/// The game's global state for the whole run, filled once from the preference store by the first
/// scene's entry component. Code that changes a persistent field stores its key at the same moment.
/// </summary>
public static class Vars
{
    public const int TrackCount = 4;

    public static int bgmNum = 1;
    public static SoundSource? soundSource;
    public static int bgm;
    public static int snd;
    public static int playTime;

    /// <summary>Screen width factor; 0 means the global state has not been loaded in this run.</summary>
    public static float screenWid;

    public static int hand;
    public static int[] levelArr = [0];
    public static int curLevel;
    public static int selectLevel;
    public static int maxStage = 2000;
    public static int gold;
    public static string[] iapCost = ["$ 2.9", "$ 4.9", "$ 9.9"];
    public static bool isIAP;
    public static int level;
    public static int levelCount;
    public static string countryCode = "";
    public static int rotate;

    /// <summary>The way pieces turn: <see cref="rotate"/> 0 turns them clockwise, anything else counter-clockwise.</summary>
    public static TurnDirection TurnDirection => rotate == 0 ? TurnDirection.Clockwise : TurnDirection.CounterClockwise;
    public static bool isDataloading;

    /// <summary>The preference store of this run.</summary>
    public static IPrefs Prefs => GameEngine.Current?.Prefs ?? throw new InvalidOperationException("no engine is running");

    /// <summary>Fills the state from the preference store, the device and the screen size.</summary>
    public static void loadVars()
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
        var p = engine.Prefs;

        // Stored values are outside input: switches read any non-zero value as on (1), counters never go negative.
        snd = Switch(p.GetInt("snd"));
        bgm = Switch(p.GetInt("bgm"));
        hand = Switch(p.GetInt("hand"));
        playTime = Math.Max(0, p.GetInt("playTime"));
        rotate = Switch(p.GetInt("rotate"));
        level = Math.Max(0, p.GetInt("level"));
        levelCount = Math.Max(0, p.GetInt("levelCount"));

        levelArr = new int[maxStage];
        ReadClearMarks(p.GetString("clearLevel"));

        gold = Math.Max(0, p.GetInt("gold"));

        countryCode = CountryCodeFor(engine.Device.LocaleCountry);

        screenWid = ScreenFactor(engine.ScreenWidth, engine.ScreenHeight);
        GameControls.Load(p, engine.Log);
    }

    /// <summary>Marks stage <paramref name="stage"/> (1-based) cleared and stores the marks; stages outside 1 to <see cref="maxStage"/> change nothing.</summary>
    public static void saveLevel(int stage)
    {
        if (stage < 1 || stage > maxStage)
            return;
        if (levelArr.Length < maxStage)
            Array.Resize(ref levelArr, maxStage);
        levelArr[stage - 1] = 1;
        Prefs.SetString("clearLevel", ClearLevelText(levelArr));
        if (curLevel < selectLevel && selectLevel <= maxStage)
            curLevel = selectLevel;
    }

    /// <summary>Advances the music track: 1, 2, 3, 4, then 1 again.</summary>
    public static void NextTrack() => bgmNum = bgmNum >= TrackCount || bgmNum < 1 ? 1 : bgmNum + 1;

    /// <summary>The "clearLevel" text: every mark followed by a comma.</summary>
    public static string ClearLevelText(int[] marks)
    {
        var sb = new StringBuilder(marks.Length * 2);
        foreach (var m in marks)
            sb.Append(m.ToString(CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    /// <summary>1.6666666 / (height / width) in single precision: the aspect of a 15:9 portrait screen over this one's.</summary>
    public static float ScreenFactor(int widthPx, int heightPx)
    {
        if (widthPx <= 0 || heightPx <= 0)
            return screenWid;
        return 1.6666666f / ((float)heightPx / widthPx);
    }

    /// <summary>"kr" or "jp" when the locale's country holds it, otherwise "en", so every localised picture exists.</summary>
    public static string CountryCodeFor(string? localeCountry)
    {
        var c = (localeCountry ?? "").ToLowerInvariant();
        if (c.Contains("kr", StringComparison.Ordinal))
            return "kr";
        if (c.Contains("jp", StringComparison.Ordinal))
            return "jp";
        return "en";
    }

    private static void ReadClearMarks(string text)
    {
        var pieces = text.Split(',');
        var count = Math.Min(pieces.Length - 1, maxStage);
        for (var i = 0; i < count; i++)
        {
            var mark = ClearMark(pieces[i]);
            levelArr[i] = mark;
            if (mark > 0)
                curLevel = i + 1;
        }
    }

    /// <summary>A stage's clear mark: the decimal value stored, kept as it is; a piece that is no whole number reads as 0.</summary>
    public static int ClearMark(string piece) =>
        int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static int Switch(int stored) => stored != 0 ? 1 : 0;

    /// <summary>Puts every field back to its start value, as at process start (tests).</summary>
    public static void Reset()
    {
        bgmNum = 1;
        soundSource = null;
        bgm = 0;
        snd = 0;
        playTime = 0;
        screenWid = 0f;
        hand = 0;
        levelArr = [0];
        curLevel = 0;
        selectLevel = 0;
        maxStage = 2000;
        gold = 0;
        iapCost = ["$ 2.9", "$ 4.9", "$ 9.9"];
        isIAP = false;
        level = 0;
        levelCount = 0;
        countryCode = "";
        rotate = 0;
        isDataloading = false;
        GameControls.Reset();
    }
}
