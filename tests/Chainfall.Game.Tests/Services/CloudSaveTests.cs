/*
 * Runs saves and loads of the game record through the manager and checks what reaches the cloud
 * store, the preferences, the static game state and the caller's completions. A typical test
 * builds an OnlineFixture, registers a completion pair with Caller, starts a request and steps the
 * engine with Done until one of the pair has run. The pair must be registered before the manual
 * request it belongs to. The record format itself is tested directly through CloudRecord. Vars and
 * the service classes are static, so the tests share one xUnit collection and reset that state
 * after each run.
 */
using Chainfall.Engine;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Services;

[Collection("GameState")]
public sealed class CloudSaveTests : IDisposable
{
    /// <summary>
    /// Numbers are held as texts, and the order of members counts because a saved record is
    /// compared character by character. The damaged variants below are made by replacing exact
    /// fragments of this text, so a fragment that no longer matches would silently leave the record
    /// sound.
    /// </summary>
    private const string FreshRecord =
        """{"curLevel":"0","bgm":"0","snd":"0","hand":"0","level":"0","clearLevel":"","winCount":"0","loseCount":"0","pointCount":"0","levelCount":"0","goldCount":"0","bestScore":"0"}""";

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this runs
    /// between cases and keeps one case's gold, marks or identifiers out of the next.
    /// </summary>
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        GameServiceIds.Reset();
    }

    /// <summary>The panel side of a manual save or load: counts which completion ran.</summary>
    private sealed class Outcome : Component
    {
        /// <summary>
        /// Counters rather than flags, so a completion that runs twice shows as 2 and fails the
        /// exact comparisons.
        /// </summary>
        public int Succeeded;
        public int Failed;

        public void Success() => Succeeded++;

        public void Failure() => Failed++;
    }

    /// <summary>
    /// Registering replaces the pair held by the manager, so a second call takes over from an
    /// earlier caller. The delegates are bound to a component on a real node, which lets a test
    /// destroy the panel while its request is still open.
    /// </summary>
    private static Outcome Caller(OnlineFixture f)
    {
        var caller = f.Engine.CreateNode("panel").AddComponent<Outcome>();
        f.Manager.result_succes = caller.Success;
        f.Manager.result_failed = caller.Failure;
        return caller;
    }

    /// <summary>
    /// Needs an Outcome that has not completed yet; with a count already above zero the wait would
    /// be over at once.
    /// </summary>
    private static void Done(OnlineFixture f, Outcome caller) => Assert.True(f.RunUntil(() => caller.Succeeded + caller.Failed > 0));

    /// <summary>
    /// Reads the store through f.Services under the user name, the key the manager's saves are
    /// found under. Null means no record is there yet, which other tests use as their wait
    /// condition.
    /// </summary>
    private static string? Stored(OnlineFixture f) =>
        f.Services.LoadAsync(f.Manager.UserName).GetAwaiter().GetResult().Json;

    /// <summary>
    /// Plants a raw node under the player's key without going through the manager, so text the game
    /// would not write itself can be loaded.
    /// </summary>
    private static void Store(OnlineFixture f, string node) =>
        f.Services.SaveAsync(f.Manager.UserName, node).GetAwaiter().GetResult();

    [Fact]
    public void A_fresh_install_saves_the_fresh_record_wrapped_under_data()
    {
        var f = new OnlineFixture();
        var caller = Caller(f);

        f.Manager.SaveGame(false);
        Done(f, caller);

        Assert.Equal((1, 0), (caller.Succeeded, caller.Failed));
        // Both completions are cleared once one has run, so a later result cannot call them again.
        Assert.Null(f.Manager.result_succes);
        Assert.Null(f.Manager.result_failed);
        // The record is stored as a JSON text inside the node, not as a nested object, hence the
        // backslash before each of its quotes.
        Assert.Equal("{\"data\":\"" + FreshRecord.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}", Stored(f));
    }

    [Fact]
    public void The_record_of_real_progress_is_the_concatenated_text_and_a_second_save_replaces_the_first()
    {
        var f = new OnlineFixture();
        Vars.saveLevel(1);
        Vars.saveLevel(3);
        Vars.curLevel = 3;
        (Vars.bgm, Vars.snd, Vars.hand, Vars.level, Vars.levelCount, Vars.gold) = (1, 0, 1, 35, 4, 1250);
        f.Prefs.SetInt("winCount", 12);
        f.Prefs.SetInt("loseCount", 7);
        f.Prefs.SetInt("pointCount", 43);
        f.Prefs.SetInt("bestScore", -5);
        // The marks are taken from the preferences, where saveLevel put them, so the expected text
        // does not depend on how many stages there are.
        var clear = f.Prefs.GetString("clearLevel");
        var expected = "{\"curLevel\":\"3\",\"bgm\":\"1\",\"snd\":\"0\",\"hand\":\"1\",\"level\":\"35\",\"clearLevel\":\"" + clear
            + "\",\"winCount\":\"12\",\"loseCount\":\"7\",\"pointCount\":\"43\",\"levelCount\":\"4\",\"goldCount\":\"1250\",\"bestScore\":\"-5\"}";

        Assert.Equal(expected, CloudRecord.FromState().ToText());

        // Two automatic saves start without a step between them. The store must end with the
        // second, so the wait looks for gold 9 and not merely for a record.
        f.Manager.SaveGame(true);
        Vars.gold = 9;
        f.Manager.SaveGame(true);
        Assert.True(f.RunUntil(() => CloudRecord.Unwrap(Stored(f))?.Contains("\"goldCount\":\"9\"", StringComparison.Ordinal) == true));
        Assert.Equal(expected.Replace("1250", "9", StringComparison.Ordinal), CloudRecord.Unwrap(Stored(f)));
    }

    [Fact]
    public void Signed_out_a_manual_save_and_a_load_end_in_failure_and_an_automatic_save_writes_nothing()
    {
        var f = new OnlineFixture(reachable: false);

        // Runs before any completion is registered, so the failure counted below can come only
        // from the manual save.
        f.Manager.SaveGame(true);
        var save = Caller(f);
        f.Manager.SaveGame(false);
        // The failure must not run inside SaveGame itself; it arrives while the engine steps.
        Assert.Equal(0, save.Failed);
        Done(f, save);
        var load = Caller(f);
        f.Manager.ShowSavedGamesUI();
        Done(f, load);

        Assert.Equal((0, 1), (save.Succeeded, save.Failed));
        Assert.Equal((0, 1), (load.Succeeded, load.Failed));
        // Counts calls to SaveAsync, so zero shows that neither the automatic nor the manual save
        // got as far as the cloud service.
        Assert.Equal(0, f.Cloud.Saves);
    }

    [Theory]
    [InlineData(CloudStatus.Failed)]
    [InlineData(CloudStatus.Refused)]
    public void A_write_the_service_does_not_take_runs_the_failure(CloudStatus status)
    {
        var f = new OnlineFixture();
        // The forced status replaces the answer after the inner store has been called, so the
        // record may be stored all the same. Only the completion is judged here.
        f.Cloud.Forced = status;
        var caller = Caller(f);

        f.Manager.SaveGame(false);
        Done(f, caller);

        Assert.Equal((0, 1), (caller.Succeeded, caller.Failed));
    }

    [Fact]
    public void A_load_of_a_saved_record_fills_the_record_text()
    {
        var f = new OnlineFixture();
        Vars.gold = 300;
        f.Manager.SaveGame(true);
        // An automatic save has no completion to wait for, so the store is watched instead.
        Assert.True(f.RunUntil(() => Stored(f) != null));
        var caller = Caller(f);

        f.Manager.ShowSavedGamesUI();
        Done(f, caller);

        Assert.Equal((1, 0), (caller.Succeeded, caller.Failed));
        Assert.Equal(CloudRecord.FromState().ToText(), f.Manager.loadData);
    }

    /// <summary>
    /// Null stands for no node at all and is turned into a forced Missing status by the test. The
    /// last node is well formed but carries gold of -1, so a load must check the values inside the
    /// record as well as the wrapper. Its gold is replaced before the quotes are escaped, because
    /// the searched fragment has plain quotes.
    /// </summary>
    public static TheoryData<string?> BadNodes() => new()
    {
        null,
        "{}",
        """{"data":12}""",
        """{"data":{"curLevel":"1"}}""",
        """{"other":"x"}""",
        "[1,2]",
        """{"data":"not a record"}""",
        "{\"data\":\"" + FreshRecord.Replace("\"goldCount\":\"0\"", "\"goldCount\":\"-1\"", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}",
    };

    [Theory]
    [MemberData(nameof(BadNodes))]
    public void A_load_of_a_missing_or_unsound_node_fails_and_leaves_no_record_text(string? node)
    {
        var f = new OnlineFixture();
        f.Manager.SaveGame(true);
        Assert.True(f.RunUntil(() => Stored(f) != null));
        // A good load comes first, so that loadData holds text and the later empty value proves it
        // was cleared.
        var first = Caller(f);
        f.Manager.ShowSavedGamesUI();
        Done(f, first);
        Assert.NotEqual("", f.Manager.loadData);
        if (node is null)
            f.Cloud.Forced = CloudStatus.Missing;
        else
            Store(f, node);

        var caller = Caller(f);
        f.Manager.ShowSavedGamesUI();
        // Checked before any step: the old text goes when the load starts, not when its answer
        // arrives.
        Assert.Equal("", f.Manager.loadData);
        Done(f, caller);

        Assert.Equal((0, 1), (caller.Succeeded, caller.Failed));
        Assert.Equal("", f.Manager.loadData);
    }

    /// <summary>
    /// Each row pairs a label, shown when the assertion fails, with a record broken in one way. The
    /// range rows sit outside Int32, whose largest value is 2147483647, so 2147483648 is the first
    /// gold refused.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "member missing", FreshRecord.Replace("\"bestScore\":\"0\"", "\"other\":\"0\"", StringComparison.Ordinal) },
        { "number not a text", FreshRecord.Replace("\"bgm\":\"0\"", "\"bgm\":0", StringComparison.Ordinal) },
        { "letters in the marks", FreshRecord.Replace("\"clearLevel\":\"\"", "\"clearLevel\":\"1,x,\"", StringComparison.Ordinal) },
        { "space in the marks", FreshRecord.Replace("\"clearLevel\":\"\"", "\"clearLevel\":\"1, 1,\"", StringComparison.Ordinal) },
        { "empty mark", FreshRecord.Replace("\"clearLevel\":\"\"", "\"clearLevel\":\"1,,1,\"", StringComparison.Ordinal) },
        { "mark beyond Int32", FreshRecord.Replace("\"clearLevel\":\"\"", "\"clearLevel\":\"3000000000,\"", StringComparison.Ordinal) },
        { "gold beyond Int32", FreshRecord.Replace("\"goldCount\":\"0\"", "\"goldCount\":\"2147483648\"", StringComparison.Ordinal) },
        { "negative gold", FreshRecord.Replace("\"goldCount\":\"0\"", "\"goldCount\":\"-1\"", StringComparison.Ordinal) },
        { "negative wins", FreshRecord.Replace("\"winCount\":\"0\"", "\"winCount\":\"-3\"", StringComparison.Ordinal) },
        { "fraction", FreshRecord.Replace("\"level\":\"0\"", "\"level\":\"1.5\"", StringComparison.Ordinal) },
        { "empty number", FreshRecord.Replace("\"snd\":\"0\"", "\"snd\":\"\"", StringComparison.Ordinal) },
        { "member twice", FreshRecord.Replace("}", ",\"goldCount\":\"99999\"}", StringComparison.Ordinal) },
        { "not an object", "[\"0\"]" },
        { "not JSON", "{\"curLevel\":" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_record_is_refused_whole_and_changes_nothing(string damage, string text)
    {
        var f = new OnlineFixture();
        // The state differs from the fresh record in marks, gold, sound and stage, so even a
        // partly applied restore would show. In the first row only the last member is wrong, and
        // the members before it must still not be applied.
        Vars.saveLevel(2);
        (Vars.gold, Vars.bgm, Vars.curLevel) = (77, 1, 2);
        var prefsBefore = f.Prefs.GetString("clearLevel");

        Assert.False(CloudRecord.Restore(text), damage);

        Assert.Equal((77, 1, 2), (Vars.gold, Vars.bgm, Vars.curLevel));
        Assert.Equal(1, Vars.levelArr[1]);
        Assert.Equal(prefsBefore, f.Prefs.GetString("clearLevel"));
        // Gold was set in memory only, so this key could exist only if the refused restore had
        // written it.
        Assert.False(f.Prefs.HasKey("gold"));
    }

    [Fact]
    public void A_restore_applies_every_member_and_rebuilds_the_progress_from_the_marks()
    {
        var f = new OnlineFixture();
        // Progress beyond that of the record, so a restore that merged marks instead of replacing
        // them would leave stage 100 behind.
        Vars.saveLevel(100);
        Vars.curLevel = 100;
        Vars.rotate = 1;
        f.Prefs.SetInt("rotate", 1);
        f.Prefs.SetInt("bestScore_classic", 4321);
        // Holds values that must not be taken literally: bgm 5 and snd -2 both become 1, and
        // curLevel 99 gives way to the stage found from the marks.
        var record = "{\"curLevel\":\"99\",\"bgm\":\"5\",\"snd\":\"-2\",\"hand\":\"1\",\"level\":\"35\",\"clearLevel\":\"0,0,0,0,0,0,3,\","
            + "\"winCount\":\"12\",\"loseCount\":\"7\",\"pointCount\":\"43\",\"levelCount\":\"4\",\"goldCount\":\"1250\",\"bestScore\":\"800\"}";

        Assert.True(CloudRecord.Restore(record));

        Assert.Equal((1, 1, 1, 35, 4, 1250), (Vars.bgm, Vars.snd, Vars.hand, Vars.level, Vars.levelCount, Vars.gold));
        // The seventh mark is the only one set, at index 6, which makes the current stage 7.
        Assert.Equal(7, Vars.curLevel);
        // Seven marks were given, yet the array keeps its full length, with zero for the stages
        // not named.
        Assert.Equal(Vars.maxStage, Vars.levelArr.Length);
        Assert.Equal([6], Vars.levelArr.Select((m, i) => (m, i)).Where(x => x.m != 0).Select(x => x.i));
        Assert.Equal(3, Vars.levelArr[6]);
        Assert.Equal(Vars.ClearLevelText(Vars.levelArr), f.Prefs.GetString("clearLevel"));
        Assert.Equal((1, 1, 1, 35, 4, 1250), (f.Prefs.GetInt("bgm"), f.Prefs.GetInt("snd"), f.Prefs.GetInt("hand"), f.Prefs.GetInt("level"), f.Prefs.GetInt("levelCount"), f.Prefs.GetInt("gold")));
        Assert.Equal((12, 7, 43, 800), (f.Prefs.GetInt("winCount"), f.Prefs.GetInt("loseCount"), f.Prefs.GetInt("pointCount"), f.Prefs.GetInt("bestScore")));
        // Rotation and the classic best score are not members of the record, so a restore leaves
        // them as they were.
        Assert.Equal((1, 1, 4321), (Vars.rotate, f.Prefs.GetInt("rotate"), f.Prefs.GetInt("bestScore_classic")));

        // The next run reads the same progress from the preferences.
        Vars.Reset();
        Vars.loadVars();
        Assert.Equal(7, Vars.curLevel);
        Assert.Equal(1250, Vars.gold);
    }

    [Fact]
    public void An_automatic_save_in_flight_never_runs_a_manual_saves_completion()
    {
        var f = new OnlineFixture();
        f.Cloud.Held = true;
        f.Manager.SaveGame(true);
        var caller = Caller(f);
        f.Manager.SaveGame(false);

        // Held calls are released oldest first, so this answers the automatic save while the
        // manual one still waits with its completions registered.
        f.Cloud.ReleaseOne();
        f.Settle();
        Assert.Equal((0, 0), (caller.Succeeded, caller.Failed));
        Assert.NotNull(f.Manager.result_succes);

        f.Cloud.ReleaseOne();
        Done(f, caller);
        Assert.Equal((1, 0), (caller.Succeeded, caller.Failed));
    }

    [Fact]
    public void A_request_overtaken_by_a_newer_one_runs_nothing_and_the_newer_one_runs_once()
    {
        var f = new OnlineFixture();
        f.Cloud.Held = true;
        var older = Caller(f);
        f.Manager.SaveGame(false);
        var newer = Caller(f);
        f.Manager.ShowSavedGamesUI();

        // Answers the older save, whose completions were replaced when the newer caller
        // registered.
        f.Cloud.ReleaseOne();
        f.Settle();
        f.Cloud.ReleaseOne();
        Done(f, newer);
        // Further steps after the first completion give a second, unwanted run the time to show.
        f.Settle();

        Assert.Equal((0, 0), (older.Succeeded, older.Failed));
        // The sum is checked because the rule is that the newer request completes once, whichever
        // way it ends.
        Assert.Equal(1, newer.Succeeded + newer.Failed);
    }

    [Fact]
    public void A_completion_for_a_panel_that_is_gone_is_dropped()
    {
        var f = new OnlineFixture();
        f.Cloud.Held = true;
        var caller = Caller(f);
        f.Manager.SaveGame(false);
        // The panel goes while its save is held, so the answer finds no live component to report
        // to. The manager must still clear the pair and log the dropped result.
        f.Engine.DestroyImmediate(caller.Node);

        f.Cloud.ReleaseOne();
        f.Settle();

        Assert.Equal((0, 0), (caller.Succeeded, caller.Failed));
        Assert.Null(f.Manager.result_succes);
        Assert.Contains(f.Log.Lines, l => l.StartsWith("cloud result dropped", StringComparison.Ordinal));
    }
}
