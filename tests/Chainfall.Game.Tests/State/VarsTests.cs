/*
 * Checks how the static Vars state is loaded from stored preferences, brought into range and
 * written back. A test fills a preference store, builds an engine over it and then calls
 * Vars.loadVars, which reads the store, country and screen size of that engine. The assertions
 * look at the static fields, so the store has to be filled before the load. Because Vars outlives
 * a single test, it is reset before and after each one.
 */
using Chainfall.Engine;
using Chainfall.Engine.Device;
using Chainfall.Engine.Prefs;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Game.Tests.State;

/// <summary>
/// xUnit runs the classes of one collection one after another, so another class in "GameState"
/// cannot change the static Vars in the middle of a test here.
/// </summary>
[Collection("GameState")]
public sealed class VarsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the reset also separates the InlineData
    /// rows of one theory.
    /// </summary>
    public VarsTests() => Vars.Reset();

    public void Dispose() => Vars.Reset();

    /// <summary>
    /// Callers may drop the returned engine: building it is enough for Vars.loadVars to find its
    /// preferences, device and screen. Without prefs the store is an empty MemoryPrefs, which acts
    /// as a fresh install.
    /// </summary>
    private static GameEngine Engine(IPrefs? prefs = null, string country = "", int w = 1080, int h = 1920) =>
        new(new EngineOptions { Prefs = prefs ?? new MemoryPrefs(), Device = new HeadlessDevice(country), ScreenWidth = w, ScreenHeight = h });

    [Fact]
    public void FreshInstallLoadsTheStartValues()
    {
        Engine();
        Vars.loadVars();
        Assert.Equal(1, Vars.bgmNum);
        Assert.Equal(0, Vars.curLevel);
        Assert.Equal(0, Vars.gold);
        Assert.Equal(2000, Vars.levelArr.Length);
        Assert.All(Vars.levelArr, m => Assert.Equal(0, m));
        Assert.Equal(["$ 2.9", "$ 4.9", "$ 9.9"], Vars.iapCost);
        Assert.Equal((0, 0, 0, 0, 0), (Vars.snd, Vars.bgm, Vars.hand, Vars.rotate, Vars.playTime));
    }

    /// <summary>
    /// A mark counts only when a comma follows it, so "1,1" gives one mark and the second 1 is
    /// lost. Text that is no number reads as 0, while negative marks are kept. curLevel is the
    /// one-based place of the last positive mark: "2,0,5,-1," gives 3, because the -1 in place 4
    /// does not count.
    /// </summary>
    [Theory]
    [InlineData("1,0,1,", new[] { 1, 0, 1, 0 }, 3)]
    [InlineData("1,1", new[] { 1, 0 }, 1)]
    [InlineData("", new[] { 0, 0 }, 0)]
    [InlineData("0,0,0,1,0,", new[] { 0, 0, 0, 1, 0 }, 4)]
    [InlineData("x,1,-3,7,", new[] { 0, 1, -3, 7 }, 4)]
    [InlineData("2,0,5,-1,", new[] { 2, 0, 5, -1 }, 3)]
    public void ClearMarksAreTheStoredValuesUpToTheLastComma(string stored, int[] expectedStart, int curLevel)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("clearLevel", stored);
        Engine(prefs);
        Vars.loadVars();
        Assert.Equal(expectedStart, Vars.levelArr[..expectedStart.Length]);
        Assert.Equal(curLevel, Vars.curLevel);
    }

    [Fact]
    public void ClearMarksBeyondTheLastStageAreCut()
    {
        var prefs = new MemoryPrefs();
        // 2100 marks against 2000 places: the last 100 are dropped, and curLevel stops at 2000
        // instead of pointing past the array.
        prefs.SetString("clearLevel", string.Concat(Enumerable.Repeat("1,", 2100)));
        Engine(prefs);
        Vars.loadVars();
        Assert.Equal(2000, Vars.levelArr.Length);
        Assert.Equal(2000, Vars.curLevel);
    }

    /// <summary>
    /// The switches snd, bgm, hand and rotate turn any non-zero value into 1, even -1, whereas the
    /// amounts gold, playTime and level only have negatives raised to 0.
    /// </summary>
    [Theory]
    [InlineData("snd", 5, 1)]
    [InlineData("bgm", -1, 1)]
    [InlineData("hand", 2, 1)]
    [InlineData("rotate", 0, 0)]
    [InlineData("gold", -50, 0)]
    [InlineData("gold", 120, 120)]
    [InlineData("playTime", -4, 0)]
    [InlineData("level", -1, 0)]
    public void StoredValuesOutsideTheirRangeAreClamped(string key, int stored, int expected)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(key, stored);
        Engine(prefs);
        Vars.loadVars();
        var actual = key switch
        {
            "snd" => Vars.snd,
            "bgm" => Vars.bgm,
            "hand" => Vars.hand,
            "rotate" => Vars.rotate,
            "gold" => Vars.gold,
            "playTime" => Vars.playTime,
            _ => Vars.level,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void SaveLevelStoresTheWholeMarkTextAndRaisesCurLevel()
    {
        var prefs = new MemoryPrefs();
        Engine(prefs);
        Vars.loadVars();
        Vars.selectLevel = 5;
        // Stages count from one, so stage 5 sets the fifth mark, index 4 of levelArr.
        Vars.saveLevel(5);
        var text = prefs.GetString("clearLevel");
        Assert.StartsWith("0,0,0,0,1,0,", text, StringComparison.Ordinal);
        // Splitting gives one piece more than there are commas, so this counts 2000 commas. The
        // closing comma matters, since loading ignores a mark with no comma behind it.
        Assert.Equal(2000, text.Split(',').Length - 1);
        Assert.EndsWith(",", text, StringComparison.Ordinal);
        Assert.Equal(5, Vars.curLevel);
    }

    /// <summary>
    /// Valid stages are 1 to 2000. These values lie just outside or below that range, and the
    /// missing key shows that nothing was written, not even an unchanged text.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(2001)]
    public void SaveLevelOutsideTheMapChangesNothing(int stage)
    {
        var prefs = new MemoryPrefs();
        Engine(prefs);
        Vars.loadVars();
        Vars.selectLevel = stage;
        Vars.saveLevel(stage);
        Assert.False(prefs.HasKey("clearLevel"));
        Assert.Equal(0, Vars.curLevel);
    }

    /// <summary>
    /// Only Korea and Japan have codes of their own, matched in either case; other countries and an
    /// empty one fall back to "en".
    /// </summary>
    [Theory]
    [InlineData("KR", "kr")]
    [InlineData("jp", "jp")]
    [InlineData("US", "en")]
    [InlineData("", "en")]
    [InlineData("de", "en")]
    public void CountryCodeFollowsTheLocale(string country, string expected)
    {
        Engine(country: country);
        Vars.loadVars();
        Assert.Equal(expected, Vars.countryCode);
    }

    /// <summary>
    /// The factor is (15/9) divided by height/width. For 1080 x 1920 that is 1.6667 / 1.7778 =
    /// 0.9375, so taller screens give smaller factors and a squat 1536 x 2048 one goes above 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.9375f)]
    [InlineData(1080, 2160, 0.8333333f)]
    [InlineData(1080, 2340, 0.7692307f)]
    [InlineData(1536, 2048, 1.2499999f)]
    public void ScreenFactorIsTheAspectAgainstFifteenToNine(int w, int h, float expected)
    {
        Engine(w: w, h: h);
        Vars.loadVars();
        Assert.Equal(expected, Vars.screenWid, 6);
    }

    [Fact]
    public void EveryKeyRoundTripsThroughTheFileStore()
    {
        var dir = Directory.CreateTempSubdirectory("chainfall-vars-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            var ints = new Dictionary<string, int>
            {
                ["snd"] = 1,
                ["bgm"] = 1,
                ["hand"] = 1,
                ["rotate"] = 1,
                ["playTime"] = 3,
                ["level"] = 7,
                ["levelCount"] = 9,
                ["gold"] = 250,
                ["bestScore_classic"] = 1200,
                ["bestScore_arcade"] = 800,
                ["bestScore"] = 5,
                ["speedPercent"] = 20,
                ["winCount"] = 2,
                ["loseCount"] = 4,
                ["pointCount"] = 10,
                ["nextTime"] = 6,
                ["review"] = 1,
                ["autoLogin"] = 1,
            };
            var first = new FilePrefs(path, NullLogger.Instance);
            foreach (var (k, v) in ints)
                first.SetInt(k, v);
            first.SetFloat("startSpeed", 1.5f);
            first.SetString("clearLevel", "1,1,0,1,");

            // A second store on the same path has only the file to read from, so these values
            // prove that the setters of the first reached the disk without a separate save call.
            var second = new FilePrefs(path, NullLogger.Instance);
            foreach (var (k, v) in ints)
                Assert.Equal(v, second.GetInt(k));
            Assert.Equal(1.5f, second.GetFloat("startSpeed"));

            Engine(second);
            Vars.loadVars();
            Assert.Equal((1, 1, 1, 1, 3, 7, 9, 250), (Vars.snd, Vars.bgm, Vars.hand, Vars.rotate, Vars.playTime, Vars.level, Vars.levelCount, Vars.gold));
            // curLevel comes from the fourth mark of "1,1,0,1,", not from the stored "level",
            // which is 7.
            Assert.Equal(4, Vars.curLevel);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
