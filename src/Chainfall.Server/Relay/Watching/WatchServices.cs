using Microsoft.Extensions.DependencyInjection;

namespace Chainfall.Server.Relay.Watching;

/// <summary>The services behind watching battles, registered in one place.</summary>
public static class WatchServices
{
    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<WatchFeed>();
        services.AddHostedService(sp => sp.GetRequiredService<WatchFeed>());
        services.AddSingleton<LiveBattles>();
    }

    /// <summary>Watching on one node: the live battles in its memory.</summary>
    public static void AddSingleNode(IServiceCollection services)
    {
        services.AddSingleton<ILiveDirectory, MemoryLiveDirectory>();
        services.AddSingleton<IViewRequests, LocalViewRequests>();
    }

    /// <summary>Watching across the nodes sharing Redis: the live battles there, views asked of every node.</summary>
    public static void AddScaledOut(IServiceCollection services)
    {
        services.AddSingleton<ILiveDirectory, RedisLiveDirectory>();
        services.AddSingleton<RedisViewRequests>();
        services.AddSingleton<IViewRequests>(sp => sp.GetRequiredService<RedisViewRequests>());
        services.AddHostedService(sp => sp.GetRequiredService<RedisViewRequests>());
    }
}
