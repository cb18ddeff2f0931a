using Chainfall.Protocol;
using Chainfall.Server.Accounts;
using Chainfall.Server.Auth;
using Chainfall.Server.Records;
using Chainfall.Server.Relay;
using Chainfall.Server.Scores;
using Chainfall.Server.Storage;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Chainfall.Server.Hosting;

/// <summary>Builds the web application of one server node from configuration (command-line style arguments).</summary>
public static class ServerApp
{
    public const int MaxRequestBodyBytes = 1024 * 1024;

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
        });
        // Request lines carry the relay's access token in the query string: the framework's request
        // logging stays at warnings so tokens never reach a log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Every body the server takes is small (records are at most 16 KiB); refuse anything large before reading it.
        builder.WebHost.ConfigureKestrel(o => o.Limits.MaxRequestBodySize = MaxRequestBodyBytes);
        AddServices(builder);
        configure?.Invoke(builder);
        var app = builder.Build();
        MapEndpoints(app);
        return app;
    }

    private static void AddServices(WebApplicationBuilder builder)
    {
        var services = builder.Services;
        // Configured identifier lists replace the built-in ones rather than being appended to them.
        services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection(ServerOptions.Section)).PostConfigure(o =>
        {
            if (o.Leaderboards.Length == 0)
                o.Leaderboards = [.. ServiceIds.Leaderboards];
            if (o.Achievements.Length == 0)
                o.Achievements = [.. ServiceIds.Achievements];
        });
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<TokenService>();
        services.AddSingleton<IGameStore>(sp =>
        {
            var location = StoreLocation.Parse(sp.GetRequiredService<IOptions<ServerOptions>>().Value.Db);
            return location.Kind == StoreKind.Sqlite
                ? new SqliteGameStore(location.Target)
                : new PostgresGameStore(location.Target);
        });
        services.AddHostedService<StoreInitializer>();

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
                    if (context.HttpContext.Request.Path.StartsWithSegments(Routes.RelayHub)
                        && context.Request.Query["access_token"] is [{ Length: > 0 } token])
                        context.Token = token;
                    return Task.CompletedTask;
                },
            };
        });
        services.AddAuthorization();

        services.AddSingleton<RelayConnections>();
        var signalR = services.AddSignalR(o => o.MaximumReceiveMessageSize = 64 * 1024);
        var redis = builder.Configuration[$"{ServerOptions.Section}:{nameof(ServerOptions.Redis)}"];
        if (string.IsNullOrEmpty(redis))
        {
            services.AddSingleton<IRoomRegistry, MemoryRoomRegistry>();
        }
        else
        {
            var redisOptions = ConfigurationOptions.Parse(redis);
            redisOptions.AbortOnConnectFail = false;
            services.AddSingleton<IConnectionMultiplexer>(_ => ConnectionMultiplexer.Connect(redisOptions));
            services.AddSingleton<RelayNode>();
            services.AddHostedService<RelayNodeHeartbeat>();
            services.AddSingleton<IRoomRegistry, RedisRoomRegistry>();
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration = redisOptions.Clone();
                o.Configuration.ChannelPrefix = RedisChannel.Literal("chainfall");
            });
        }
    }

    private static void MapEndpoints(WebApplication app)
    {
        app.UseAuthentication();
        app.UseAuthorization();
        AccountEndpoints.Map(app);
        ScoreEndpoints.Map(app);
        RecordEndpoints.Map(app);
        app.MapHub<RelayHub>(Routes.RelayHub);
    }
}
