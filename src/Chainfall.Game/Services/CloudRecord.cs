using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Chainfall.Game.State;

namespace Chainfall.Game.Services;

/// <summary>
/// The cloud record: twelve members, each written as a JSON string, in a fixed order. A record read
/// back is outside input: every member is checked before any of them is applied.
/// </summary>
public sealed record CloudRecord(
    int curLevel,
    int bgm,
    int snd,
    int hand,
    int level,
    string clearLevel,
    int winCount,
    int loseCount,
    int pointCount,
    int levelCount,
    int goldCount,
    int bestScore)
{
    /// <summary>Member names in record order.</summary>
    public static readonly string[] Members =
        ["curLevel", "bgm", "snd", "hand", "level", "clearLevel", "winCount", "loseCount", "pointCount", "levelCount", "goldCount", "bestScore"];

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The record of this run's state and preferences.</summary>
    public static CloudRecord FromState()
    {
        var p = Vars.Prefs;
        return new CloudRecord(
            Vars.curLevel, Vars.bgm, Vars.snd, Vars.hand, Vars.level, p.GetString("clearLevel"),
            p.GetInt("winCount"), p.GetInt("loseCount"), p.GetInt("pointCount"), Vars.levelCount, Vars.gold, p.GetInt("bestScore"));
    }

    /// <summary>The record text: {"curLevel":"0",...,"bestScore":"0"} with no spaces.</summary>
    public string ToText()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("curLevel", Number(curLevel));
            w.WriteString("bgm", Number(bgm));
            w.WriteString("snd", Number(snd));
            w.WriteString("hand", Number(hand));
            w.WriteString("level", Number(level));
            w.WriteString("clearLevel", clearLevel);
            w.WriteString("winCount", Number(winCount));
            w.WriteString("loseCount", Number(loseCount));
            w.WriteString("pointCount", Number(pointCount));
            w.WriteString("levelCount", Number(levelCount));
            w.WriteString("goldCount", Number(goldCount));
            w.WriteString("bestScore", Number(bestScore));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The node's value: {"data": record text}.</summary>
    public static string Wrap(string recordText)
    {
        // The wrapper holds the record as a string: its quotes are escaped as \" rather than \u0022.
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString(nameof(userData.data), recordText);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The record text held by a node, or null when the node is not an object with a text "data" member.</summary>
    public static string? Unwrap(string? nodeJson)
    {
        if (string.IsNullOrEmpty(nodeJson))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(nodeJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            return doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.String ? data.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads a record text. All twelve members must be present once, as texts: numbers within Int32,
    /// levels, counts and gold not negative, "clearLevel" only digits and commas; switches read any
    /// non-zero value as 1.
    /// </summary>
    public static bool TryParse(string? text, out CloudRecord record)
    {
        record = null!;
        if (string.IsNullOrEmpty(text))
            return false;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!Members.Contains(member.Name, StringComparer.Ordinal))
                    continue;
                if (member.Value.ValueKind != JsonValueKind.String || !values.TryAdd(member.Name, member.Value.GetString()!))
                    return false;
            }
        }
        catch (JsonException)
        {
            return false;
        }
        if (values.Count != Members.Length || !IsClearLevel(values["clearLevel"]))
            return false;
        if (!Count(values["curLevel"], out var cur) || !Int(values["bgm"], out var bgm) || !Int(values["snd"], out var snd)
            || !Int(values["hand"], out var hand) || !Count(values["level"], out var level) || !Count(values["winCount"], out var win)
            || !Count(values["loseCount"], out var lose) || !Count(values["pointCount"], out var point)
            || !Count(values["levelCount"], out var levelCount) || !Count(values["goldCount"], out var gold)
            || !Count(values["bestScore"], out var best))
            return false;
        record = new CloudRecord(cur, Switch(bgm), Switch(snd), Switch(hand), level, values["clearLevel"], win, lose, point, levelCount, gold, best);
        return true;
    }

    /// <summary>Parses <paramref name="text"/> and, only when it is sound, applies it whole; false changes nothing.</summary>
    public static bool Restore(string? text)
    {
        if (!TryParse(text, out var record))
            return false;
        record.Apply();
        return true;
    }

    /// <summary>
    /// Puts the record into the state and the preferences. The stage marks are rebuilt from the record
    /// alone (stages beyond it not cleared), <see cref="Vars.curLevel"/> follows from them and
    /// "clearLevel" is stored from the rebuilt marks, so this run and the next read the same progress.
    /// </summary>
    public void Apply()
    {
        var p = Vars.Prefs;
        Vars.bgm = bgm;
        p.SetInt("bgm", bgm);
        Vars.snd = snd;
        p.SetInt("snd", snd);
        Vars.hand = hand;
        p.SetInt("hand", hand);
        Vars.level = level;
        p.SetInt("level", level);
        p.SetInt("winCount", winCount);
        Vars.levelArr = Marks(clearLevel, Vars.maxStage);
        Vars.curLevel = Array.FindLastIndex(Vars.levelArr, m => m > 0) + 1;
        p.SetString("clearLevel", Vars.ClearLevelText(Vars.levelArr));
        p.SetInt("loseCount", loseCount);
        p.SetInt("pointCount", pointCount);
        Vars.levelCount = levelCount;
        p.SetInt("levelCount", levelCount);
        p.SetInt("bestScore", bestScore);
        GoldWallet.Set(goldCount);
    }

    /// <summary>Stage marks from a checked "clearLevel" text: the last piece dropped, at most <paramref name="maxStage"/>, each the value stored.</summary>
    public static int[] Marks(string clearLevelText, int maxStage)
    {
        var marks = new int[maxStage];
        var pieces = clearLevelText.Split(',');
        var count = Math.Min(pieces.Length - 1, maxStage);
        for (var i = 0; i < count; i++)
            marks[i] = Vars.ClearMark(pieces[i]);
        return marks;
    }

    private static bool IsClearLevel(string text)
    {
        if (!text.All(c => c == ',' || char.IsAsciiDigit(c)))
            return false;
        var pieces = text.Split(',');
        for (var i = 0; i < pieces.Length - 1; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                return false;
        }
        return true;
    }

    private static bool Int(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool Count(string text, out int value) => Int(text, out value) && value >= 0;

    private static int Switch(int value) => value != 0 ? 1 : 0;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
