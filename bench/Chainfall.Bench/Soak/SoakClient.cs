using System.Diagnostics;
using System.Globalization;
using Chainfall.Online.Relay;

namespace Chainfall.Bench.Soak;

/// <summary>
/// One player of the soak: a relay client in a room with one partner. What it sends carries a
/// sequence number and the send time; what it receives is checked for order and timed.
/// </summary>
public sealed class SoakClient(RelayClient client, SoakTally tally)
{
    private long _next;
    private long _expected;
    private int _closed;

    public RelayClient Client { get; } = client;

    public long Sent => Interlocked.Read(ref _next);

    public long Received;

    /// <summary>Wires the events; anything but messages from the partner counts as an error while the run lasts.</summary>
    public void Listen()
    {
        Client.MessageReceived += m => Arrived(m.Text);
        Client.MessageRefused += _ => tally.Error("refused");
        Client.PlayerLeft += _ => tally.Error("partner left");
        Client.PlayerLost += _ => tally.Error("partner lost");
        Client.RoomClosed += _ => tally.Error("room closed");
        Client.Closed += _ =>
        {
            Volatile.Write(ref _closed, 1);
            tally.Error("connection dropped");
        };
    }

    /// <summary>Sends at <paramref name="interval"/> until <paramref name="stop"/>.</summary>
    public async Task PacedAsync(TimeSpan interval, CancellationToken stop)
    {
        // Start at a random point of the interval, so that 2000 clients do not tick together.
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * interval.TotalMilliseconds), stop);
            using var timer = new PeriodicTimer(interval);
            do
                await SendOneAsync();
            while (await timer.WaitForNextTickAsync(stop));
        }
        catch (OperationCanceledException)
        {
            // The phase is over.
        }
    }

    /// <summary>Keeps a window of messages in flight: each one the partner receives frees a place.</summary>
    public async Task FloodAsync(SemaphoreSlim credits, CancellationToken stop)
    {
        try
        {
            while (true)
            {
                await credits.WaitAsync(stop);
                await SendOneAsync();
            }
        }
        catch (OperationCanceledException)
        {
            // The phase is over.
        }
    }

    /// <summary>Released for each message received: the partner's flood window.</summary>
    public SemaphoreSlim? PartnerCredits { get; set; }

    /// <summary>This client's own flood window, released by the partner's arrivals.</summary>
    public SemaphoreSlim? FloodCredits { get; set; }

    // A dropped client is counted once, when it drops, and sends no more.
    private async Task SendOneAsync()
    {
        if (Volatile.Read(ref _closed) == 1)
            return;
        var seq = Interlocked.Increment(ref _next) - 1;
        try
        {
            await Client.SendAsync(string.Create(CultureInfo.InvariantCulture, $"PARK${seq},{Stopwatch.GetTimestamp()}"));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or OperationCanceledException)
        {
            // The message never left: it is not owed to the partner.
            Interlocked.Decrement(ref _next);
            if (Volatile.Read(ref _closed) == 0)
                tally.Error("send failed");
        }
    }

    private void Arrived(string text)
    {
        var now = Stopwatch.GetTimestamp();
        var body = text.AsSpan("PARK$".Length);
        var comma = body.IndexOf(',');
        var seq = long.Parse(body[..comma], CultureInfo.InvariantCulture);
        var sentAt = long.Parse(body[(comma + 1)..], CultureInfo.InvariantCulture);
        if (seq != _expected)
            tally.Reordered();
        _expected = seq + 1;
        Interlocked.Increment(ref Received);
        tally.Delay(Stopwatch.GetElapsedTime(sentAt, now).TotalMilliseconds);
        PartnerCredits?.Release();
    }
}
