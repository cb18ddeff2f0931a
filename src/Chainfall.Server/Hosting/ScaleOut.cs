using System.Diagnostics.CodeAnalysis;

namespace Chainfall.Server.Hosting;

/// <summary>
/// Whether this build can share rooms and messages with other nodes through Redis. The game, which hosts a
/// single node, turns it off, so its native build leaves the Redis client out altogether.
/// </summary>
public static class ScaleOut
{
    public const string Switch = "Chainfall.Server.ScaleOut";

    [FeatureSwitchDefinition(Switch)]
    public static bool IsSupported => !AppContext.TryGetSwitch(Switch, out var on) || on;
}
