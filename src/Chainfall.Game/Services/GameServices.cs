using Chainfall.Engine;
using Chainfall.Game.Services.Adverts;
using Chainfall.Game.Services.Analytics;
using Chainfall.Game.Services.Store;

namespace Chainfall.Game.Services;

/// <summary>
/// The outside services of this run. The bootstrap (or a test) sets them before the first scene; a
/// service left unset is the embedded default, made on first use.
/// </summary>
public static class GameServices
{
    public static IAdService? ads;

    /// <summary>Settings of the default house adverts, used when <see cref="ads"/> is not set.</summary>
    public static HouseAdSettings houseAds = new();

    public static IStoreService? store;

    public static IAnalytics? analytics;

    /// <summary>Adverts are skipped in this run: every continuation runs 0.3 s after its request.</summary>
    public static bool skipAdverts;

    /// <summary>Developer runs only: while no store works, a purchase is granted at once.</summary>
    public static bool grantWithoutStore;

    /// <summary>Where the default analytics writes; "" keeps events in the log.</summary>
    public static string dataDirectory = "";

    /// <summary>Sign-in, leaderboards, achievements and cloud records; unset, every call fails as when no server answers.</summary>
    public static ISignInService? signIn;

    public static ILeaderboardService? leaderboards;

    public static IAchievementService? achievements;

    public static ICloudRecordService? cloudRecords;

    /// <summary>The name a first sign-in asks for; the service makes it unique.</summary>
    public static string chosenName = "Player";

    private static MemoryGameServices? _unreachable;

    /// <summary>The battle relay; unset, a relay of this machine alone, where no opponent ever comes.</summary>
    public static IRelayService? relay;

    /// <summary>Profile picture downloads; unset, every card shows the default picture.</summary>
    public static IPictureService? pictures;

    /// <summary>The address of this run's game server: profile pictures are taken from there only.</summary>
    public static string serverUrl = new GameOptions().ServerUrl;

    public static IRelayService Relay(GameEngine engine) => relay ??= new MemoryRelayNetwork(engine.Post).Join("local");

    /// <summary>Watching other players' battles; unset, no battle is ever in progress.</summary>
    public static IWatchService? watch;

    public static IWatchService Watch(GameEngine engine) => watch ??= new NoWatching(engine.Post);

    public static IAdService Ads(GameEngine engine) => ads ??= new HouseAdService(engine, houseAds);

    public static IStoreService Store(GameEngine engine) => store ??= new SandboxStore(engine);

    public static IAnalytics Analytics(GameEngine engine) => analytics ??= dataDirectory.Length > 0
        ? new JsonLinesAnalytics(Path.Combine(dataDirectory, JsonLinesAnalytics.FileName), engine.log)
        : new LogAnalytics(engine.log);

    public static ISignInService SignIn() => signIn ??= Unreachable();

    public static ILeaderboardService Leaderboards() => leaderboards ??= Unreachable();

    public static IAchievementService Achievements() => achievements ??= Unreachable();

    public static ICloudRecordService CloudRecords() => cloudRecords ??= Unreachable();

    /// <summary>Sets all four game services to one implementation (the server adapter, or a fake).</summary>
    public static void UseGameServices<T>(T services)
        where T : ISignInService, ILeaderboardService, IAchievementService, ICloudRecordService
    {
        signIn = services;
        leaderboards = services;
        achievements = services;
        cloudRecords = services;
    }

    private static MemoryGameServices Unreachable() => _unreachable ??= new MemoryGameServices(GameServiceIds.achievements) { Reachable = false };

    /// <summary>Takes over what the program was started with.</summary>
    public static void Configure(GameOptions options)
    {
        skipAdverts = options.NoAds;
        houseAds = houseAds with { available = !options.NoAds };
        grantWithoutStore = options.Dev;
        dataDirectory = options.DataDirectory;
        serverUrl = options.ServerUrl;
    }

    /// <summary>Back to the defaults (a new run, or a test).</summary>
    public static void Reset()
    {
        ads = null;
        houseAds = new HouseAdSettings();
        store = null;
        analytics = null;
        grantWithoutStore = false;
        skipAdverts = false;
        dataDirectory = "";
        signIn = null;
        leaderboards = null;
        achievements = null;
        cloudRecords = null;
        chosenName = "Player";
        _unreachable = null;
        relay = null;
        watch = null;
        pictures = null;
        serverUrl = new GameOptions().ServerUrl;
    }
}
