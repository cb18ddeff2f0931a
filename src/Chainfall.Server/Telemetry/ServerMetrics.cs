using System.Diagnostics.Metrics;
using Chainfall.Server.Relay;

namespace Chainfall.Server.Telemetry;

/// <summary>
/// Every instrument of the server's own, on one meter. The code that sees an event calls the method
/// named after it; the gauges read the relay's live state when they are collected.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Chainfall.Server";

    // Seconds: a store call takes a millisecond or so, a replay's verification up to a minute.
    private static readonly double[] StoreBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];
    private static readonly double[] VerificationBuckets = [0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30, 60];

    private readonly Counter<long> _relayed;
    private readonly Counter<long> _refused;
    private readonly UpDownCounter<long> _battles;
    private readonly Counter<long> _unearnedAttacks;
    private readonly Counter<long> _replaysVerified;
    private readonly Counter<long> _replaysRefused;
    private readonly Histogram<double> _verificationTime;
    private readonly Counter<long> _signIns;
    private readonly Counter<long> _signInsRefused;
    private readonly Histogram<double> _storeTime;

    public ServerMetrics(IMeterFactory meters, RelayConnections connections)
    {
        ArgumentNullException.ThrowIfNull(meters);
        ArgumentNullException.ThrowIfNull(connections);
        var meter = meters.Create(MeterName);
        meter.CreateObservableUpDownCounter("chainfall.relay.clients", () => connections.Count, "{client}", "Relay clients connected to this node");
        meter.CreateObservableUpDownCounter("chainfall.relay.rooms", connections.CountRooms, "{room}", "Rooms with a member on this node");
        _battles = meter.CreateUpDownCounter<long>("chainfall.relay.battles", "{battle}", "Battles running: counted up on the node where the second card arrived and down where the battle was decided, so the sum over nodes is the whole");
        _relayed = meter.CreateCounter<long>("chainfall.relay.messages", "{message}", "Messages relayed to the other member of a room");
        _refused = meter.CreateCounter<long>("chainfall.relay.refused", "{message}", "Messages refused, by reason");
        _unearnedAttacks = meter.CreateCounter<long>("chainfall.battle.unearned_attacks", "{attack}", "Attacks a board did not earn, dropped by the referee");
        _replaysVerified = meter.CreateCounter<long>("chainfall.replays.verified", "{replay}", "Replays that re-played to the posted score, by mode");
        _replaysRefused = meter.CreateCounter<long>("chainfall.replays.refused", "{replay}", "Scores refused for their replay (missing, unreadable, not re-playing to the score), by mode");
        _verificationTime = meter.CreateHistogram("chainfall.replays.verification.duration", "s", "Time to verify one replay", advice: Buckets(VerificationBuckets));
        _signIns = meter.CreateCounter<long>("chainfall.sign_ins", "{sign-in}", "Sign-ins that issued a token");
        _signInsRefused = meter.CreateCounter<long>("chainfall.sign_ins.refused", "{sign-in}", "Sign-ins refused, by reason");
        _storeTime = meter.CreateHistogram("chainfall.store.duration", "s", "Time of one store operation, by operation", advice: Buckets(StoreBuckets));
    }

    private static InstrumentAdvice<double> Buckets(double[] bounds) => new() { HistogramBucketBoundaries = bounds };

    public void MessageRelayed() => _relayed.Add(1);

    public void MessageRefused(string reason) => _refused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void BattleStarted() => _battles.Add(1);

    public void BattleEnded() => _battles.Add(-1);

    /// <summary>The referee dropped an attack that the sender's board did not earn.</summary>
    public void UnearnedAttack() => _unearnedAttacks.Add(1);

    /// <summary>A replay of a <paramref name="mode"/> game re-played to the posted score; <paramref name="took"/> is the whole check.</summary>
    public void ReplayVerified(string mode, TimeSpan took)
    {
        var tag = new KeyValuePair<string, object?>("mode", mode);
        _replaysVerified.Add(1, tag);
        _verificationTime.Record(took.TotalSeconds, tag, new KeyValuePair<string, object?>("outcome", "verified"));
    }

    /// <summary>A <paramref name="mode"/> score refused for its replay after <paramref name="took"/>. The mode, not the reason, is the tag: reasons carry numbers.</summary>
    public void ReplayRefused(string mode, TimeSpan took)
    {
        var tag = new KeyValuePair<string, object?>("mode", mode);
        _replaysRefused.Add(1, tag);
        _verificationTime.Record(took.TotalSeconds, tag, new KeyValuePair<string, object?>("outcome", "refused"));
    }

    public void SignedIn() => _signIns.Add(1);

    public void SignInRefused(string reason) => _signInsRefused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void StoreCall(string operation, TimeSpan took) =>
        _storeTime.Record(took.TotalSeconds, new KeyValuePair<string, object?>("operation", operation));
}
