using Chainfall.Protocol.Relay;
using Chainfall.Server.Telemetry;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay;

/// <summary>
/// Relays battle messages and keeps the score of the room's battle: the two cards ("USER", or "REPLAY"
/// for a rematch) start it, and the player who reports topping out ("END") loses it.
/// </summary>
public sealed class MessageJudge(IRoomRegistry rooms, IHubContext<RelayHub, IRelayClient> hub, BattleResults results, ServerMetrics metrics)
{
    /// <summary>Relays <paramref name="text"/> from a connection in a room; the refusal told to the sender, or null when it went on.</summary>
    public async Task<string?> RelayAsync(RelayConnection from, string text)
    {
        var roomId = from.RoomId!;
        switch (KindOf(text))
        {
            case "USER" or "REPLAY":
                await ForwardAsync(from, roomId, text);
                if (await rooms.ReadyAsync(roomId, from.Id))
                    metrics.BattleStarted();
                return null;
            case "END":
                // The result is stored before the winner hears of it.
                await LoseAsync(from, roomId, "topped out");
                await ForwardAsync(from, roomId, text);
                return null;
            default:
                await ForwardAsync(from, roomId, text);
                return null;
        }
    }

    private Task ForwardAsync(RelayConnection from, string roomId, string text) =>
        hub.Clients.GroupExcept(roomId, from.Id).MessageReceived(new RelayMessage(from.Member.AccountId, from.Member.UserName, text));

    private async Task LoseAsync(RelayConnection loser, string roomId, string why)
    {
        if (!await rooms.TryDecideAsync(roomId))
            return;
        metrics.BattleEnded();
        var winner = (await rooms.MembersAsync(roomId)).Where(m => m.Key != loser.Id).Select(m => m.Value).FirstOrDefault();
        if (winner is not null)
            await results.RecordAsync(winner, loser.Member, why);
    }

    private static string KindOf(string text)
    {
        var cut = text.IndexOf('$', StringComparison.Ordinal);
        return cut < 0 ? text : text[..cut];
    }
}
