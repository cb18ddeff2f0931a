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
    public static IAdService? AdService;

    /// <summary>Settings of the default house adverts, used when <see cref="AdService"/> is not set.</summary>
    public static HouseAdSettings HouseAds = new();

    public static IStoreService? StoreService;

    public static IAnalytics? AnalyticsService;

    /// <summary>Adverts are skipped in this run: every continuation runs 0.3 s after its request.</summary>
    public static bool SkipAdverts;

    /// <summary>Developer runs only: while no store works, a purchase is granted at once.</summary>
    public static bool GrantWithoutStore;

    /// <summary>Where the default analytics writes; "" keeps events in the log.</summary>
    public static string DataDirectory = "";

    /// <summary>Sign-in, leaderboards, achievements and cloud records; unset, every call fails as when no server answers.</summary>
    public static ISignInService? SignInService;

    public static ILeaderboardService? LeaderboardService;

    public static IAchievementService? AchievementService;

    public static ICloudRecordService? CloudRecordService;

    /// <summary>The name a first sign-in asks for; the service makes it unique.</summary>
    public static string ChosenName = "Player";

    private static MemoryGameServices? _unreachable;

    /// <summary>The battle relay; unset, a relay of this machine alone, where no opponent ever comes.</summary>
    public static IRelayService? RelayService;

    /// <summary>Profile picture downloads; unset, every card shows the default picture.</summary>
    public static IPictureService? Pictures;

    /// <summary>The address of this run's game server: profile pictures are taken from there only.</summary>
    public static string ServerUrl = new GameOptions().ServerUrl;

    public static IRelayService Relay(GameEngine engine) => RelayService ??= new MemoryRelayNetwork(engine.Post).Join("local");

    /// <summary>Watching other players' battles; unset, no battle is ever in progress.</summary>
    public static IWatchService? WatchService;

    public static IWatchService Watch(GameEngine engine) => WatchService ??= new NoWatching(engine.Post);

    public static IAdService Ads(GameEngine engine) => AdService ??= new HouseAdService(engine, HouseAds);

    public static IStoreService Store(GameEngine engine) => StoreService ??= new SandboxStore(engine);

    public static IAnalytics Analytics(GameEngine engine) => AnalyticsService ??= DataDirectory.Length > 0
        ? new JsonLinesAnalytics(Path.Combine(DataDirectory, JsonLinesAnalytics.FileName), engine.Log)
        : new LogAnalytics(engine.Log);

    public static ISignInService SignIn() => SignInService ??= Unreachable();

    public static ILeaderboardService Leaderboards() => LeaderboardService ??= Unreachable();

    public static IAchievementService Achievements() => AchievementService ??= Unreachable();

    public static ICloudRecordService CloudRecords() => CloudRecordService ??= Unreachable();

    /// <summary>Sets all four game services to one implementation (the server adapter, or a fake).</summary>
    public static void UseGameServices<T>(T services)
        where T : ISignInService, ILeaderboardService, IAchievementService, ICloudRecordService
    {
        SignInService = services;
        LeaderboardService = services;
        AchievementService = services;
        CloudRecordService = services;
    }

    private static MemoryGameServices Unreachable() => _unreachable ??= new MemoryGameServices(GameServiceIds.Achievements) { Reachable = false };

    /// <summary>Takes over what the program was started with.</summary>
    public static void Configure(GameOptions options)
    {
        SkipAdverts = options.NoAds;
        HouseAds = HouseAds with { Available = !options.NoAds };
        GrantWithoutStore = options.Dev;
        DataDirectory = options.DataDirectory;
        ServerUrl = options.ServerUrl;
    }

    /// <summary>Back to the defaults (a new run, or a test).</summary>
    public static void Reset()
    {
        AdService = null;
        HouseAds = new HouseAdSettings();
        StoreService = null;
        AnalyticsService = null;
        GrantWithoutStore = false;
        SkipAdverts = false;
        DataDirectory = "";
        SignInService = null;
        LeaderboardService = null;
        AchievementService = null;
        CloudRecordService = null;
        ChosenName = "Player";
        _unreachable = null;
        RelayService = null;
        WatchService = null;
        Pictures = null;
        ServerUrl = new GameOptions().ServerUrl;
    }
}
