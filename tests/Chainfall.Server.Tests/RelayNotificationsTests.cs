/*
 * Checks by reflection that each method of the two client contracts has a sender of the same name
 * taking an IClientProxy followed by the contract's parameters. Notifications yields one row per
 * contract method; the test finds the matching sender, invokes it on a recording proxy and
 * compares the captured name and arguments. A method added to either contract is covered without
 * editing the rows, but a new parameter type needs a branch in Sample.
 */
using System.Reflection;
using Chainfall.Protocol.Relay;
using Chainfall.Server.Relay;
using Chainfall.Server.Relay.Watching;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Tests;

/// <summary>Each notification of the relay's and the watch hub's client contracts is sent under its own wire name with its argument.</summary>
public sealed class RelayNotificationsTests
{
    private sealed class RecordingProxy : IClientProxy
    {
        public List<(string method, object?[] args)> Sent { get; } = [];

        public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default)
        {
            Sent.Add((method, args));
            return Task.CompletedTask;
        }
    }

    public static TheoryData<Type, Type, string> Notifications()
    {
        var data = new TheoryData<Type, Type, string>();
        foreach (var (contract, notifications) in new[] { (typeof(IRelayClient), typeof(RelayNotifications)), (typeof(IWatchClient), typeof(WatchNotifications)) })
        {
            foreach (var m in contract.GetMethods())
                data.Add(contract, notifications, m.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Notifications))]
    public async Task EachNotificationGoesOutUnderItsWireName(Type contractType, Type notifications, string name)
    {
        var contract = contractType.GetMethod(name)!;
        var argumentTypes = contract.GetParameters().Select(p => p.ParameterType).ToArray();
        // A contract method with one string parameter needs a sender (IClientProxy, string). A
        // missing sender gives null, which the assertion reports with the expected signature.
        var send = notifications.GetMethod(name, [typeof(IClientProxy), .. argumentTypes]);
        Assert.True(send != null, $"{notifications.Name} has no {name}({string.Join(", ", argumentTypes.Select(t => t.Name))})");
        var arguments = argumentTypes.Select(Sample).ToArray();
        var proxy = new RecordingProxy();

        // The null target works only for static senders, and the cast requires them to return a
        // Task.
        await (Task)send.Invoke(null, [proxy, .. arguments])!;

        var (method, args) = Assert.Single(proxy.Sent);
        Assert.Equal(name, method);
        Assert.Equal(arguments, args);
    }

    /// <summary>
    /// An unlisted type throws, so a new kind of argument fails its row with a clear message.
    /// </summary>
    private static object Sample(Type type) => type == typeof(string) ? "reason"
        : type == typeof(int) ? 15
        : type == typeof(RoomMember) ? new RoomMember("a1", "alice")
        : type == typeof(RoomInfo) ? new RoomInfo("r1", [new RoomMember("a1", "alice")])
        : type == typeof(RelayMessage) ? new RelayMessage("a1", "alice", "PARK$1")
        : type == typeof(BattleView) ? new BattleView("r1", DateTimeOffset.UnixEpoch, [new PlayerView("a1", "alice", "", "", 3)])
        : type == typeof(IReadOnlyList<WatchedMessage>) ? new List<WatchedMessage> { new(1, new RelayMessage("a1", "alice", "PARK$1")) }
        : throw new ArgumentException($"no sample of {type.Name}: add one for the new notification", nameof(type));
}
