using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Bench.Relay;

/// <summary>
/// The baseline: SignalR groups of two with nothing else — no sign-in, no registry, no limits. It sends
/// the same message shape as the real hub, so the comparison measures what the real hub adds.
/// </summary>
public sealed class BareRelayHub : Hub
{
    public Task Join(string room) => Groups.AddToGroupAsync(Context.ConnectionId, room);

    public Task Send(string room, string text) =>
        Clients.OthersInGroup(room).SendAsync(nameof(IRelayClient.MessageReceived), new RelayMessage(Context.ConnectionId, "", text));
}
