/*
 * Checks how Levels turns a stage file's text into status values, two missions and a 19 by 11
 * grid, and what it leaves behind when the file is malformed or missing. The constructor gives
 * each test an empty resource store and a fresh engine; a test then adds text under a map path,
 * sets the action callback and loads. The return value, the callback count, the log and the public
 * state of Levels are compared afterwards. Two data tables hold the accepted and the rejected
 * texts.
 */
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.Modes;

namespace Chainfall.Game.Tests.Modes;

[Collection("GameState")]
public sealed class LevelsTests
{
    /// <summary>
    /// First line of a stage file; Missions is the second, and the board rows follow from the third
    /// line on.
    /// </summary>
    private const string Status = "{\"lineUp\":0,\"makeBlock\":0,\"startSpeed\":40}";
    private const string Missions = "{\"mission1\":\"2_30\",\"mission2\":\"0_0\"}";
    /// <summary>
    /// Eleven values with a trailing comma, which split into twelve fields, the last one empty.
    /// </summary>
    private const string Empty = "0,0,0,0,0,0,0,0,0,0,0,";

    private readonly ListLogger _log = new();
    private readonly ResourceStore _resources;
    private readonly Levels _levels;
    private int _callbacks;

    public LevelsTests()
    {
        _resources = ResourceStore.Empty(_log);
        // The engine must exist before the singleton is looked up, and it is given the same store,
        // so text added to _resources later is what Levels reads.
        _ = new GameEngine(new EngineOptions { Resources = _resources, Log = _log });
        _levels = Singleton<Levels>.Instance!;
    }

    /// <summary>
    /// An argument may hold several lines itself, as Rows(18) does, so the number of arguments is
    /// not the number of board rows.
    /// </summary>
    private static string Stage(params string[] rows) => string.Join("\n", [Status, Missions, .. rows]) + "\n";

    private static string Rows(int count) => string.Join("\n", Enumerable.Repeat(Empty, count));

    private bool LoadWithCallback(string text, int stage = 1)
    {
        _resources.AddText("map/LEVEL/" + stage, text);
        // Set again for every load, because Levels clears action whether the load succeeds or
        // fails.
        _levels.action = () => _callbacks++;
        return _levels.LoadLevel(stage);
    }

    /// <summary>
    /// Board lines run from the top down: the first goes to row 18 and the 19th to row 0. The last
    /// field of a line is dropped, so ten values and a trailing comma give ten cells and column 10
    /// stays 0, while a 55 in the twelfth field is ignored. Missing board lines leave their rows
    /// empty.
    /// </summary>
    public static TheoryData<string, string, int, int, int> Cells => new()
    {
        // name, text, row, column, value expected there (all other cells empty)
        { "grey block in the top right", Stage("0,0,0,0,0,0,0,0,0,0,90,"), 18, 10, 90 },
        { "locked colour-1 cell", Stage("12,0,0,0,0,0,0,0,0,0,0,"), 18, 0, 12 },
        { "ten values and a trailing comma leave the right cell empty", Stage("0,0,0,0,0,0,0,0,0,30,"), 18, 9, 30 },
        { "the 19th board line fills the bottom row", Stage(Rows(18), "0,0,0,0,0,71,0,0,0,0,0,"), 0, 5, 71 },
        { "the last field of a row is not read", Stage("0,0,0,0,0,0,0,0,0,0,0,55"), 18, 0, 0 },
        { "CR LF line ends", Stage("0,40,0,0,0,0,0,0,0,0,0,").Replace("\n", "\r\n", StringComparison.Ordinal), 18, 1, 40 },
        { "CR line ends", Stage("0,0,40,0,0,0,0,0,0,0,0,").Replace("\n", "\r", StringComparison.Ordinal), 18, 2, 40 },
        { "only the JSON lines and an empty third line", Status + "\n" + Missions + "\n\n", 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void AWellFormedFileFillsTheGridAndRunsTheCallbackOnce(string name, string text, int row, int column, int value)
    {
        Assert.True(LoadWithCallback(text), name);

        Assert.Equal(1, _callbacks);
        Assert.Null(_levels.action);
        // The raw text is kept as it was, including CR or CR LF line ends, although parsing
        // accepts all three forms.
        Assert.Equal(text, _levels.data);
        Assert.Equal((19, 11), (_levels.cubes.GetLength(0), _levels.cubes.GetLength(1)));
        // Every cell is compared, so a value that lands in a second place or in a mirrored row
        // fails too.
        for (var r = 0; r < 19; r++)
        {
            for (var c = 0; c < 11; c++)
                Assert.Equal(r == row && c == column ? value : 0, _levels.cubes[r, c]);
        }
    }

    [Theory]
    [InlineData("{\"lineUp\":7,\"makeBlock\":12,\"startSpeed\":40.5}", 7, 12, 40.5f)]
    [InlineData("{\"lineUp\":\"7\",\"makeBlock\":\"0\",\"startSpeed\":0}", 7, 0, 0f)]
    public void StatusNumbersMayBeJsonNumbersOrDigitStrings(string status, int lineUp, int makeBlock, float speed)
    {
        // The second row of data quotes lineUp and makeBlock, which must give the same integers as
        // bare numbers. The speed may carry a fraction, as 40.5 does, while the table of malformed
        // files rejects one for makeBlock.
        Assert.True(LoadWithCallback(status + "\n" + "{\"mission1\":\"1_5000\",\"mission2\":\"13_20\"}\n" + Empty + "\n"));

        Assert.Equal((lineUp, makeBlock, speed), (_levels.lineUp, _levels.makeBlock, _levels.startSpeed));
        Assert.Equal([new StageMission(1, 5000), new StageMission(13, 20)], _levels.Missions);
        // The mission JSON stays readable as text beside the parsed Missions.
        Assert.Equal("13_20", (string?)_levels.mission["mission2"]);
    }

    [Fact]
    public void AMission2Of00GivesAStageWithOneMission()
    {
        Assert.True(LoadWithCallback(Stage(Empty)));

        Assert.Equal(new StageMission(2, 30), _levels.Missions[0]);
        // The entry is still there and equals None, so callers can read index 1 without checking
        // for a second mission.
        Assert.Equal(StageMission.None, _levels.Missions[1]);
    }

    /// <summary>
    /// Each text breaks one rule, and several sit right beside an accepted value: cell 13 fails
    /// where 12 loads, twelve values with a trailing comma make 13 fields where 12 are allowed, and
    /// a 20th board row fails where 19 load.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "status is not JSON", "lineUp:0\n" + Missions + "\n" },
        { "status with a key twice", "{\"lineUp\":0,\"lineUp\":1,\"makeBlock\":0,\"startSpeed\":40}\n" + Missions + "\n" },
        { "status is a JSON array", "[0,0,40]\n" + Missions + "\n" },
        { "makeBlock missing", "{\"lineUp\":0,\"startSpeed\":40}\n" + Missions + "\n" },
        { "mission2 missing", Status + "\n{\"mission1\":\"2_30\"}\n" },
        { "lineUp not a number", "{\"lineUp\":\"x\",\"makeBlock\":0,\"startSpeed\":40}\n" + Missions + "\n" },
        { "lineUp negative", "{\"lineUp\":-1,\"makeBlock\":0,\"startSpeed\":40}\n" + Missions + "\n" },
        { "makeBlock with a fraction", "{\"lineUp\":0,\"makeBlock\":2.5,\"startSpeed\":40}\n" + Missions + "\n" },
        { "startSpeed a text", "{\"lineUp\":0,\"makeBlock\":0,\"startSpeed\":\"fast\"}\n" + Missions + "\n" },
        { "startSpeed of 100 stops gravity", "{\"lineUp\":0,\"makeBlock\":0,\"startSpeed\":100}\n" + Missions + "\n" },
        { "mission without an underscore", Status + "\n{\"mission1\":\"230\",\"mission2\":\"0_0\"}\n" },
        { "mission count not a number", Status + "\n{\"mission1\":\"2_many\",\"mission2\":\"0_0\"}\n" },
        { "cell not a number", Stage("0,x,0,0,0,0,0,0,0,0,0,") },
        { "empty cell field", Stage("0,,0,0,0,0,0,0,0,0,0,") },
        { "negative cell", Stage("-10,0,0,0,0,0,0,0,0,0,0,") },
        { "three-digit cell", Stage("100,0,0,0,0,0,0,0,0,0,0,") },
        { "lock count of 3", Stage("13,0,0,0,0,0,0,0,0,0,0,") },
        { "13 fields in a row", Stage("0,0,0,0,0,0,0,0,0,0,0,0,") },
        { "a 20th board row", Stage(Rows(20)) },
        { "only the status line", Status + "\n" },
        { "an empty file", "" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedFileFailsWithoutHalfLoadingOrRunningTheCallback(string name, string text)
    {
        // A good load of stage 2 comes first, so there is a status, a mission and a filled grid
        // that a failed load could damage. It also accounts for the one callback counted below.
        Assert.True(LoadWithCallback(Stage("90,90,0,0,0,0,0,0,0,0,0,"), 2));
        var status = _levels.status;
        var mission = _levels.mission;
        var missions = _levels.Missions;

        Assert.False(LoadWithCallback(text), name);

        Assert.Equal(1, _callbacks);
        Assert.Null(_levels.action);
        // The same objects must remain, not equal copies: a failed load replaces none of the
        // header values, even if the status line itself was valid.
        Assert.Same(status, _levels.status);
        Assert.Same(mission, _levels.mission);
        Assert.Equal(missions, _levels.Missions);
        // The grid is the exception: it is emptied, so the two 90 cells of stage 2 do not survive.
        // Cast flattens the two-dimensional array for Assert.All.
        Assert.All(_levels.cubes.Cast<int>(), v => Assert.Equal(0, v));
        Assert.Contains(_log.Lines, l => l.Contains("map/LEVEL/1 is malformed", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingFileEmptiesDataAndKeepsTheStatusWithoutRunningTheCallback()
    {
        Assert.True(LoadWithCallback(Stage("90,0,0,0,0,0,0,0,0,0,0,"), 2));
        var status = _levels.status;

        // Set by hand, because LoadWithCallback would also add the file that has to be missing
        // here.
        _levels.action = () => _callbacks++;
        Assert.False(_levels.LoadLevel(3));

        Assert.Equal(1, _callbacks);
        Assert.Null(_levels.action);
        Assert.Equal("", _levels.data);
        Assert.Same(status, _levels.status);
        Assert.All(_levels.cubes.Cast<int>(), v => Assert.Equal(0, v));
        Assert.Contains(_log.Lines, l => l.Contains("map/LEVEL/3 is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void ALeftoverCallbackFromAFailedLoadNeverRunsOnALaterLoad()
    {
        _levels.action = () => _callbacks++;
        // No stage 99 was added, so this load fails with a callback still waiting. The later load
        // sets no callback of its own, and a count above 0 would mean the old one had survived.
        Assert.False(_levels.LoadLevel(99));

        _resources.AddText("map/LEVEL/4", Stage(Empty));
        Assert.True(_levels.LoadLevel(4));

        Assert.Equal(0, _callbacks);
    }

    [Theory]
    [InlineData(false, "map/LEVEL/5")]
    [InlineData(true, "map/Arcade/5")]
    public void LevelAndArcadeReadTheirOwnFamily(bool arcade, string path)
    {
        _resources.AddText(path, Stage("50,0,0,0,0,0,0,0,0,0,0,"));

        Assert.True(arcade ? _levels.Load(5) : _levels.LoadLevel(5));
        // The same number is then asked of the other family, where no file exists, so a loader
        // that mixed up the two folders would succeed here and fail the test.
        Assert.False(arcade ? _levels.LoadLevel(5) : _levels.Load(5));
    }
}
