using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.Modes;

namespace Chainfall.Game.Tests.Modes;

[Collection("GameState")]
public sealed class LevelsTests
{
    private const string Status = "{\"lineUp\":0,\"makeBlock\":0,\"startSpeed\":40}";
    private const string Missions = "{\"mission1\":\"2_30\",\"mission2\":\"0_0\"}";
    private const string Empty = "0,0,0,0,0,0,0,0,0,0,0,";

    private readonly ListLogger log = new();
    private readonly ResourceStore resources;
    private readonly Levels levels;
    private int callbacks;

    public LevelsTests()
    {
        resources = ResourceStore.Empty(log);
        _ = new GameEngine(new EngineOptions { resources = resources, log = log });
        levels = Singleton<Levels>.Instance!;
    }

    private static string Stage(params string[] rows) => string.Join("\n", [Status, Missions, .. rows]) + "\n";

    private static string Rows(int count) => string.Join("\n", Enumerable.Repeat(Empty, count));

    private bool LoadWithCallback(string text, int stage = 1)
    {
        resources.AddText("map/LEVEL/" + stage, text);
        levels.action = () => callbacks++;
        return levels.LoadLevel(stage);
    }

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

        Assert.Equal(1, callbacks);
        Assert.Null(levels.action);
        Assert.Equal(text, levels.data);
        Assert.Equal((19, 11), (levels.cubes.GetLength(0), levels.cubes.GetLength(1)));
        for (var r = 0; r < 19; r++)
        {
            for (var c = 0; c < 11; c++)
                Assert.Equal(r == row && c == column ? value : 0, levels.cubes[r, c]);
        }
    }

    [Theory]
    [InlineData("{\"lineUp\":7,\"makeBlock\":12,\"startSpeed\":40.5}", 7, 12, 40.5f)]
    [InlineData("{\"lineUp\":\"7\",\"makeBlock\":\"0\",\"startSpeed\":0}", 7, 0, 0f)]
    public void StatusNumbersMayBeJsonNumbersOrDigitStrings(string status, int lineUp, int makeBlock, float speed)
    {
        Assert.True(LoadWithCallback(status + "\n" + "{\"mission1\":\"1_5000\",\"mission2\":\"13_20\"}\n" + Empty + "\n"));

        Assert.Equal((lineUp, makeBlock, speed), (levels.lineUp, levels.makeBlock, levels.startSpeed));
        Assert.Equal([new StageMission(1, 5000), new StageMission(13, 20)], levels.missions);
        Assert.Equal("13_20", (string?)levels.mission["mission2"]);
    }

    [Fact]
    public void AMission2Of00GivesAStageWithOneMission()
    {
        Assert.True(LoadWithCallback(Stage(Empty)));

        Assert.Equal(new StageMission(2, 30), levels.missions[0]);
        Assert.Equal(StageMission.None, levels.missions[1]);
    }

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
        Assert.True(LoadWithCallback(Stage("90,90,0,0,0,0,0,0,0,0,0,"), 2));
        var status = levels.status;
        var mission = levels.mission;
        var missions = levels.missions;

        Assert.False(LoadWithCallback(text), name);

        Assert.Equal(1, callbacks);
        Assert.Null(levels.action);
        Assert.Same(status, levels.status);
        Assert.Same(mission, levels.mission);
        Assert.Equal(missions, levels.missions);
        Assert.All(levels.cubes.Cast<int>(), v => Assert.Equal(0, v));
        Assert.Contains(log.lines, l => l.Contains("map/LEVEL/1 is malformed", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingFileEmptiesDataAndKeepsTheStatusWithoutRunningTheCallback()
    {
        Assert.True(LoadWithCallback(Stage("90,0,0,0,0,0,0,0,0,0,0,"), 2));
        var status = levels.status;

        levels.action = () => callbacks++;
        Assert.False(levels.LoadLevel(3));

        Assert.Equal(1, callbacks);
        Assert.Null(levels.action);
        Assert.Equal("", levels.data);
        Assert.Same(status, levels.status);
        Assert.All(levels.cubes.Cast<int>(), v => Assert.Equal(0, v));
        Assert.Contains(log.lines, l => l.Contains("map/LEVEL/3 is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void ALeftoverCallbackFromAFailedLoadNeverRunsOnALaterLoad()
    {
        levels.action = () => callbacks++;
        Assert.False(levels.LoadLevel(99));

        resources.AddText("map/LEVEL/4", Stage(Empty));
        Assert.True(levels.LoadLevel(4));

        Assert.Equal(0, callbacks);
    }

    [Theory]
    [InlineData(false, "map/LEVEL/5")]
    [InlineData(true, "map/Arcade/5")]
    public void LevelAndArcadeReadTheirOwnFamily(bool arcade, string path)
    {
        resources.AddText(path, Stage("50,0,0,0,0,0,0,0,0,0,0,"));

        Assert.True(arcade ? levels.Load(5) : levels.LoadLevel(5));
        Assert.False(arcade ? levels.LoadLevel(5) : levels.Load(5));
    }
}
