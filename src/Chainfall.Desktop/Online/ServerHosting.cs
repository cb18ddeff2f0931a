using System.Diagnostics.CodeAnalysis;

namespace Chainfall.Desktop.Online;

/// <summary>
/// Where the game hosts its server when none answers: in this process, or as the server program beside this one.
/// The native build turns hosting in this process off, so that the server's code is not compiled into the game:
/// every start of the game would pay for it in start-up time and memory, and most runs never host.
/// </summary>
public static class ServerHosting
{
    public const string InProcessSwitch = "Chainfall.Desktop.InProcessServer";

    [FeatureSwitchDefinition(InProcessSwitch)]
    public static bool InProcess => !AppContext.TryGetSwitch(InProcessSwitch, out var on) || on;
}
