using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chainfall.Engine;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Modes;

/// <summary>
/// Loads one stage file at a time ("map/LEVEL/n" or "map/Arcade/n") and keeps it as the current stage
/// for the board and the mode controllers. A file is read in one pass and checked whole before any of
/// it becomes current, so a missing or malformed file never leaves a half-loaded stage behind: the load
/// reports false, is logged, and the previous status and missions stay.
/// </summary>
public sealed class Levels : Singleton<Levels>
{
    public const int Rows = 19;
    public const int Columns = 11;

    /// <summary>The text of the stage file last loaded; empty when the resource was missing.</summary>
    public string data = "";

    /// <summary>The starting cells, [row, column], row 0 at the bottom; each value is code × 10 + lock count.</summary>
    public int[,] cubes = new int[1, 1];

    /// <summary>Line 1 of the file: "lineUp", "makeBlock", "startSpeed".</summary>
    public JsonObject status = new();

    /// <summary>Line 2 of the file: "mission1", "mission2".</summary>
    public JsonObject mission = new();

    /// <summary>Run once when a load has read the whole file; cleared at the end of every load, whatever its outcome.</summary>
    public Action? action;

    /// <summary>"lineUp" of the current stage, checked to be a whole number of 0 or more.</summary>
    public int lineUp { get; private set; }

    /// <summary>"makeBlock" of the current stage, checked to be a whole number of 0 or more.</summary>
    public int makeBlock { get; private set; }

    /// <summary>"startSpeed" of the current stage, checked to be a number from 0 up to, not including, 100.</summary>
    public float startSpeed { get; private set; }

    /// <summary>"mission1" and "mission2" of the current stage, split into kind and count.</summary>
    public StageMission[] Missions { get; private set; } = [StageMission.None, StageMission.None];

    protected override void Start() => Node.DontDestroyOnLoad();

    /// <summary>Loads stage <paramref name="stage"/> of the Level map; false when it is missing or malformed.</summary>
    public bool LoadLevel(int stage)
    {
        cubes = new int[Rows, Columns];
        return LoadLocal("LEVEL/", stage);
    }

    /// <summary>Loads Arcade stage <paramref name="stage"/>; false when it is missing or malformed.</summary>
    public bool Load(int stage)
    {
        cubes = new int[Rows, Columns];
        return LoadLocal("Arcade/", stage);
    }

    public bool LoadLocal(string path, int stage)
    {
        var callback = action;
        action = null;
        var resource = "map/" + path + stage.ToString(CultureInfo.InvariantCulture);
        var text = Engine.Resources.LoadText(resource);
        if (text == null)
        {
            data = "";
            Engine.Log.LogWarning("stage {Resource} is missing", resource);
            return false;
        }
        data = text;
        if (!TryParse(text, out var stageData, out var error))
        {
            Engine.Log.LogWarning("stage {Resource} is malformed: {Error}", resource, error);
            return false;
        }
        cubes = stageData.cubes;
        status = stageData.status;
        mission = stageData.mission;
        lineUp = stageData.lineUp;
        makeBlock = stageData.makeBlock;
        startSpeed = stageData.startSpeed;
        Missions = stageData.Missions;
        callback?.Invoke();
        return true;
    }

    /// <summary>An empty stage: no cells, no obstacles, no missions; for a mode that plays on when its stage file failed,
    /// so that nothing of the stage read before it lingers.</summary>
    public void Blank()
    {
        data = "";
        cubes = new int[Rows, Columns];
        status = new JsonObject();
        mission = new JsonObject();
        lineUp = 0;
        makeBlock = 0;
        startSpeed = 0f;
        Missions = [StageMission.None, StageMission.None];
    }

    /// <summary>A stage file read and checked whole.</summary>
    public sealed record StageData(int[,] cubes, JsonObject status, JsonObject mission, int lineUp, int makeBlock, float startSpeed, StageMission[] Missions);

    /// <summary>Reads a stage file's text; on failure says why, by line.</summary>
    public static bool TryParse(string text, out StageData result, out string error)
    {
        result = null!;
        var grid = new int[Rows, Columns];
        JsonObject? statusLine = null;
        JsonObject? missionLine = null;
        using var reader = new FastStringReader(text);
        var i = 0;
        var r = 20;
        for (var line = reader.ReadLine(); line != null && line.Length >= 3; line = reader.ReadLine(), i++, r--)
        {
            if (i == 0)
                statusLine = ParseObject(line);
            else if (i == 1)
                missionLine = ParseObject(line);
            else if (r < 0)
                return Fail(out error, i, "more than 19 board rows");
            else if (!TryParseRow(line, grid, r, out var rowError))
                return Fail(out error, i, rowError);
            if ((i == 0 && statusLine == null) || (i == 1 && missionLine == null))
                return Fail(out error, i, "not a JSON object");
        }
        if (statusLine == null || missionLine == null)
            return Fail(out error, i, "the status and mission lines are missing");
        if (!TryWhole(statusLine, "lineUp", out var up, out error)
            || !TryWhole(statusLine, "makeBlock", out var make, out error)
            || !TrySpeed(statusLine, out var speed, out error)
            || !TryMission(missionLine, "mission1", out var m1, out error)
            || !TryMission(missionLine, "mission2", out var m2, out error))
            return false;
        result = new StageData(grid, statusLine, missionLine, up, make, speed, [m1, m2]);
        error = "";
        return true;
    }

    private static bool Fail(out string error, int lineIndex, string why)
    {
        error = $"line {lineIndex + 1}: {why}";
        return false;
    }

    private static JsonObject? ParseObject(string line)
    {
        try
        {
            var obj = JsonNode.Parse(line) as JsonObject;
            // A JsonObject reads its members lazily and only then finds a key written twice; read them here.
            _ = obj?.Count;
            return obj;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads one board row: every field followed by a comma is a cell; the field after the last comma is
    /// not read. Walks the line in place rather than splitting it, as this runs 19 times per stage.
    /// </summary>
    private static bool TryParseRow(string line, int[,] grid, int row, out string error)
    {
        var rest = line.AsSpan();
        var c = 0;
        for (var comma = rest.IndexOf(','); comma >= 0; comma = rest.IndexOf(','))
        {
            if (c == Columns)
            {
                error = $"more than {Columns + 1} fields in a board row";
                return false;
            }
            var field = rest[..comma];
            if (!TryCell(field, out var v))
            {
                error = $"cell value \"{field}\" in column {c} (a value from 0 to 99 with a lock count of 0 to 2)";
                return false;
            }
            grid[row, c++] = v;
            rest = rest[(comma + 1)..];
        }
        error = "";
        return true;
    }

    /// <summary>A cell value: one or two digits (0 to 99) whose units, the lock count, are 0 to 2.</summary>
    private static bool TryCell(ReadOnlySpan<char> field, out int value)
    {
        value = 0;
        if (field.Length is 0 or > 2)
            return false;
        foreach (var ch in field)
        {
            if (!char.IsAsciiDigit(ch))
                return false;
            value = (value * 10) + (ch - '0');
        }
        return value % 10 <= 2;
    }

    private static bool TryWhole(JsonObject obj, string key, out int value, out string error)
    {
        value = 0;
        error = "";
        var node = obj[key] as JsonValue;
        if (node != null && node.GetValueKind() == JsonValueKind.Number && node.TryGetValue(out int n) && n >= 0)
            value = n;
        else if (node != null && node.GetValueKind() == JsonValueKind.String
            && int.TryParse(node.GetValue<string>(), NumberStyles.None, CultureInfo.InvariantCulture, out var s))
            value = s;
        else
            error = $"\"{key}\" is not a whole number of 0 or more";
        return error.Length == 0;
    }

    private static bool TrySpeed(JsonObject obj, out float value, out string error)
    {
        value = 0;
        error = "";
        var node = obj["startSpeed"] as JsonValue;
        // At 100 or more the gravity interval (1 - speed / 100 s) would no longer be positive.
        if (node != null && node.GetValueKind() == JsonValueKind.Number && node.TryGetValue(out double d) && d >= 0 && d < 100)
            value = (float)d;
        else
            error = "\"startSpeed\" is not a number from 0 up to 100";
        return error.Length == 0;
    }

    private static bool TryMission(JsonObject obj, string key, out StageMission value, out string error)
    {
        value = StageMission.None;
        error = "";
        var text = obj[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        var cut = text?.IndexOf('_', StringComparison.Ordinal) ?? -1;
        if (text != null && cut >= 0
            && int.TryParse(text.AsSpan(0, cut), NumberStyles.None, CultureInfo.InvariantCulture, out var kind)
            && int.TryParse(text.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            value = new StageMission(kind, count);
        else
            error = $"\"{key}\" is not a kind and a count joined by \"_\"";
        return error.Length == 0;
    }
}
