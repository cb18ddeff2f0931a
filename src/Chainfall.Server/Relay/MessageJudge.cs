using System.Globalization;
using Chainfall.Protocol.Relay;
using Chainfall.Rules.Battle;
using Chainfall.Server.Relay.Watching;
using Chainfall.Server.Telemetry;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Chainfall.Server.Relay;

/// <summary>
/// Relays battle messages and referees the room's battle. The two cards ("USER", or "REPLAY" for a
/// rematch) start it; before its card a player's messages are only carried. From its card on, each
/// player's board is followed from its locked pieces and risen rows; a locked
/// piece no board could send and a risen row no attack caused go no further, and an attack goes on only
/// once a clear seen on that board earned it. The player who reports topping out ("END") loses, and so
/// does one that keeps sending unearned attacks.
/// </summary>
public sealed class MessageJudge(IRoomRegistry rooms, RelayConnections connections, IHubContext<RelayHub> hub, BattleResults results, ServerMetrics metrics, LiveBattles live, IOptions<ServerOptions> options, ILogger<MessageJudge> log)
{
    /// <summary>Relays <paramref name="text"/> from a connection in a room; the refusal told to the sender, or null when it went on (or waits for the lock that earns it).</summary>
    public async Task<string?> RelayAsync(RelayConnection from, string text)
    {
        var roomId = from.RoomId!;
        var cut = text.IndexOf('$', StringComparison.Ordinal);
        var kind = cut < 0 ? text : text[..cut];
        var payload = cut < 0 ? "" : text[(cut + 1)..];
        var referee = from.Referee;
        if (kind is not ("USER" or "REPLAY") && !from.InBattle)
        {
            await ForwardAsync(from, roomId, text);
            return null;
        }
        switch (kind)
        {
            case "USER" or "REPLAY":
                from.InBattle = true;
                referee.Reset();
                await ForwardAsync(from, roomId, text);
                await live.CardSentAsync(roomId, from.Member.AccountId, payload);
                if (await rooms.ReadyAsync(roomId, from.Id))
                    metrics.BattleStarted();
                return null;
            case "END":
                // The result is stored before the winner hears of it.
                await LoseAsync(from, roomId, "topped out");
                await ForwardAsync(from, roomId, text);
                return null;
            case "PARK":
                {
                    var dropped = referee.Dropped;
                    if (!referee.Park(payload, out var paid))
                        return RelayRefusals.ImpossibleMove;
                    await ForwardAsync(from, roomId, text);
                    if (paid > 0)
                        await AttackAsync(from, roomId, paid);
                    return referee.Dropped > dropped ? await UnearnedAsync(from, roomId) : null;
                }
            case "ATTACK":
                if (!await rooms.TakeOwedRowAsync(roomId, from.Id) || !referee.Rise(payload))
                    return RelayRefusals.ImpossibleMove;
                await ForwardAsync(from, roomId, text);
                return null;
            case "BOARD":
                // The whole board, once after a return: each side's miniature of the other is exact again. It must be the
                // board the relay followed (the returning game rolls back to the one kept with its hold), or a client
                // could clear its own board by cutting its link; only a return whose followed board died with its node
                // is taken as sent.
                if (!await rooms.TakeSnapshotDueAsync(roomId, from.Id) || FollowedBoard(from) is { } followed && payload != followed
                    || !referee.Restore(payload))
                    return RelayRefusals.ImpossibleMove;
                from.Returned = false;
                from.HeldBoard = null;
                await ForwardAsync(from, roomId, text);
                return null;
            case "BOOM":
                {
                    var dropped = referee.Dropped;
                    var rows = referee.Boom(payload);
                    if (rows > 0)
                        await AttackAsync(from, roomId, rows);
                    return referee.Dropped > dropped ? await UnearnedAsync(from, roomId) : null;
                }
            default:
                await ForwardAsync(from, roomId, text);
                return null;
        }
    }

    // The one who stayed was followed all along; a returning player, up to its drop, when its node kept that board.
    private static string? FollowedBoard(RelayConnection from) =>
        from.Returned ? from.HeldBoard : BoardSnapshot.Write(from.Referee.Board);

    /// <summary>Sends a message on to the other player, and queues it for the battle's watchers, who see what it sees.
    /// A partner on this node in the same room is sent to directly: with several nodes a group send crosses the
    /// backplane even when both players are here. Anyone else is reached through the sender's group.</summary>
    private async Task ForwardAsync(RelayConnection from, string roomId, string text)
    {
        var message = new RelayMessage(from.Member.AccountId, from.Member.UserName, text);
        if (from.PartnerId is { } partnerId && connections.Get(partnerId) is { } partner && partner.RoomId == roomId)
            await hub.Clients.Client(partnerId).MessageReceived(message);
        else
            await hub.Clients.Group(PartnerGroups.From(roomId, from.Member.AccountId)).MessageReceived(message);
        live.Relayed(roomId, message);
    }

    /// <summary>An earned attack goes on, and the board it hits owes that many risen rows.</summary>
    private async Task AttackAsync(RelayConnection from, string roomId, int rows)
    {
        if ((await rooms.MembersAsync(roomId)).Keys.FirstOrDefault(id => id != from.Id) is { } target)
            await rooms.OweRowsAsync(roomId, target, rows);
        await ForwardAsync(from, roomId, "BOOM$" + rows.ToString(CultureInfo.InvariantCulture));
    }

    private async Task<string> UnearnedAsync(RelayConnection from, string roomId)
    {
        var count = from.Referee.Dropped;
        metrics.UnearnedAttack();
        log.LogWarning("Unearned attack from account {AccountId} dropped ({Count} in this battle)", from.Member.AccountId, count);
        // The other game learns of its win the way it always does: from the loser's "END".
        if (count > options.Value.RelayUnearnedAttackLimit && await LoseAsync(from, roomId, "kept sending unearned attacks"))
            await ForwardAsync(from, roomId, "END$lose");
        return RelayRefusals.UnearnedAttack;
    }

    private async Task<bool> LoseAsync(RelayConnection loser, string roomId, string why)
    {
        if (!await rooms.TryDecideAsync(roomId))
            return false;
        metrics.BattleEnded();
        var winner = (await rooms.MembersAsync(roomId)).Where(m => m.Key != loser.Id).Select(m => m.Value).FirstOrDefault();
        if (winner is not null)
            await results.RecordAsync(winner, loser.Member, why);
        return true;
    }
}
