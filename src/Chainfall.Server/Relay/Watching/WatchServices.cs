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
}
