using System.Diagnostics.Metrics;
using System.Net;
using Chainfall.Protocol;
using Chainfall.Server.Accounts;
using Chainfall.Server.Auth;
using Chainfall.Server.Records;
using Chainfall.Server.Relay;
using Chainfall.Server.Relay.Watching;
using Chainfall.Server.Scores;
using Chainfall.Server.Storage;
using Chainfall.Server.Telemetry;
using Chainfall.Server.Verification;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using OpenTelemetry;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Scalar.AspNetCore;
using StackExchange.Redis;

namespace Chainfall.Server.Hosting;

/// <summary>Builds the web application of one server node from configuration (command-line style arguments).</summary>
public static class ServerApp
{
    public const int MaxRequestBodyBytes = 1024 * 1024;
    public const string MetricsPath = "/metrics";
    public const string OpenApiPath = "/openapi/v1.json";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
        });
        var options = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        // Request lines carry the relay's access token in the query string: the framework's request
        // logging stays at warnings so tokens never reach a log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (string.Equals(options.LogFormat, "json", StringComparison.OrdinalIgnoreCase))
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddJsonConsole(o =>
            {
                o.IncludeScopes = true;
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        // Every body the server takes is small (records are at most 16 KiB); refuse anything large before reading it.
        builder.WebHost.ConfigureKestrel(o => o.Limits.MaxRequestBodySize = MaxRequestBodyBytes);
        AddServices(builder, options);
        configure?.Invoke(builder);
        var app = builder.Build();
        MapEndpoints(app, options);
        return app;
    }

    private static void AddServices(WebApplicationBuilder builder, ServerOptions options)
    {
        var services = builder.Services;
        // Configured identifier lists replace the built-in ones rather than being appended to them.
        services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection(ServerOptions.Section)).PostConfigure(o =>
        {
            if (o.Leaderboards.Length == 0)
                o.Leaderboards = [.. ServiceIds.Leaderboards];
            if (o.Achievements.Length == 0)
                o.Achievements = [.. ServiceIds.Achievements];
            if (o.AchievementScores.Length == 0)
                o.AchievementScores = [.. ServiceIds.AchievementScores];
        });
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<TokenService>();
        services.AddSingleton<IReplayVerifier, VerifierPool>();
        services.AddSingleton<ServerMetrics>();
        var store = StoreLocation.Parse(options.Db);
        services.AddSingleton<SqlGameStore>(_ => store.Kind == StoreKind.Sqlite
            ? new SqliteGameStore(store.Target)
            : new PostgresGameStore(store.Target));
        services.AddSingleton<IGameStore>(sp => new TimedGameStore(sp.GetRequiredService<SqlGameStore>(), sp.GetRequiredService<ServerMetrics>()));
        services.AddHostedService<StoreInitializer>();
        HealthEndpoints.AddChecks(services, store, !string.IsNullOrEmpty(options.Redis));
        RateLimits.Add(services, options);
        services.AddOpenApi();
        services.AddOpenTelemetry().ConfigureResource(r => r.AddService("chainfall-server")).WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddRuntimeInstrumentation()
            .AddMeter(ServerMetrics.MeterName)
            .AddPrometheusExporter());
        // A listener subscribes to meters by name in the whole process: where several nodes share
        // one (tests, the desktop's own node), each exports only the meters made by its own factory.
        services.ConfigureOpenTelemetryMeterProvider((sp, metrics) =>
        {
            var own = sp.GetRequiredService<IMeterFactory>();
            metrics.AddView(i => i.Meter.Scope is IMeterFactory f && f != own ? MetricStreamConfiguration.Drop : null);
        });
        if (options.KnownProxies.Length > 0)
        {
            services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var proxy in options.KnownProxies)
                    o.KnownProxies.Add(IPAddress.Parse(proxy));
            });
        }

        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme).Configure<TokenService>((o, tokens) =>
        {
            o.MapInboundClaims = false;
            o.TokenValidationParameters = tokens.ValidationParameters();
            // A browser's WebSocket request cannot carry headers: the hub also accepts the token in the query.
            o.Events = new JwtBearerEvents
            {
                OnMessageReceived = context =>
                {
                    if ((context.HttpContext.Request.Path.StartsWithSegments(Routes.RelayHub) || context.HttpContext.Request.Path.StartsWithSegments(Routes.WatchHub))
                        && context.Request.Query["access_token"] is [{ Length: > 0 } token])
                        context.Token = token;
                    return Task.CompletedTask;
                },
            };
        });
        services.AddAuthorization();

        // Requests, answers and relay notifications are written by the contracts' generated JSON code.
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ProtocolJson.Default));
        services.AddSingleton<RelayConnections>();
        services.AddSingleton<RelayRateLimiter>();
        services.AddSingleton<ConnectionCloser>();
        services.AddSingleton<RoomExits>();
        services.AddSingleton<BattleResults>();
        services.AddSingleton<MessageJudge>();
        services.AddSingleton<TokenExpiryFilter>();
        // One for the node: a filter the container does not hold is made anew for every hub call.
        services.AddSingleton<RelayLogScope>();
        services.AddHostedService<RelaySweeper>();
        WatchServices.Add(services);
        var signalR = services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = 64 * 1024;
            // A dead link is noticed within the client's 8 s: the server pings every 3 s and waits 8 s for the client.
            o.KeepAliveInterval = TimeSpan.FromSeconds(3);
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(8);
            o.AddFilter<RelayLogScope>();
            o.AddFilter<TokenExpiryFilter>();
        }).AddJsonProtocol(o => o.PayloadSerializerOptions.TypeInfoResolverChain.Insert(0, ProtocolJson.Default));
        if (string.IsNullOrEmpty(options.Redis))
        {
            services.AddSingleton<IRoomRegistry, MemoryRoomRegistry>();
            services.AddSingleton<IPresence, MemoryPresence>();
            WatchServices.AddSingleNode(services);
        }
        else if (!ScaleOut.IsSupported)
        {
            throw new InvalidOperationException("this build of the server runs a single node; use the server package to share rooms through Redis");
        }
        else
        {
            var redisOptions = ConfigurationOptions.Parse(options.Redis);
            redisOptions.AbortOnConnectFail = false;
            services.AddSingleton<IConnectionMultiplexer>(_ => ConnectionMultiplexer.Connect(redisOptions));
            services.AddSingleton<RelayNode>();
            services.AddHostedService<RelayNodeHeartbeat>();
            services.AddSingleton<IRoomRegistry, RedisRoomRegistry>();
            services.AddSingleton<IPresence, RedisPresence>();
            WatchServices.AddScaledOut(services);
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration = redisOptions.Clone();
                o.Configuration.ChannelPrefix = RedisChannel.Literal("chainfall");
            });
        }
    }

    private static void MapEndpoints(WebApplication app, ServerOptions options)
    {
        if (options.KnownProxies.Length > 0)
            app.UseForwardedHeaders();
        app.UseAuthentication();
        // After authentication, so that writes count against the signed-in account.
        app.UseRateLimiter();
        app.UseAuthorization();
        HealthEndpoints.Map(app);
        app.MapPrometheusScrapingEndpoint(MetricsPath).AllowAnonymous().DisableRateLimiting();
        app.MapOpenApi().AllowAnonymous().DisableRateLimiting();
        if (options.Dev)
            app.MapScalarApiReference().AllowAnonymous().DisableRateLimiting();
        AccountEndpoints.Map(app);
        ScoreEndpoints.Map(app);
        RecordEndpoints.Map(app);
        app.MapHub<RelayHub>(Routes.RelayHub);
        app.MapHub<WatchHub>(Routes.WatchHub);
    }
}
