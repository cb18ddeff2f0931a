using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Chainfall.Engine.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Online.Outbox;

/// <summary>
/// Online writes waiting for the server, one file each in a folder of the profile, written before the
/// request leaves and deleted once the server has answered it (taken or refused). A write whose request
/// found no server stays, also across a restart, and is sent again in order by <see cref="FlushAsync"/>.
/// Only the newest cloud record of a key is kept: an older one would only be overwritten.
/// </summary>
public sealed class WriteOutbox
{
    /// <summary>What a delivery attempt came to.</summary>
    public enum Outcome
    {
        Delivered,
        Refused,
        Unreachable,
    }

    private readonly string _folder;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private long _sequence;

    public WriteOutbox(string folder, ILogger? log = null)
    {
        _folder = folder;
        _log = log ?? NullLogger.Instance;
        Directory.CreateDirectory(folder);
        _sequence = Files().Select(SequenceOf).DefaultIfEmpty(0).Max();
    }

    public string Folder => _folder;

    /// <summary>The writes still waiting, oldest first.</summary>
    public IReadOnlyList<OutboxItem> Pending() => Files().Select(Read).OfType<OutboxItem>().ToList();

    /// <summary>Keeps <paramref name="item"/> and tries it at once through <paramref name="deliver"/>. A refused write
    /// is dropped (sending it again would be refused again); an unreachable one waits.</summary>
    public async Task<Outcome> SendAsync(OutboxItem item, Func<OutboxItem, Task<Outcome>> deliver)
    {
        await _gate.WaitAsync();
        try
        {
            var file = Keep(item);
            return await Attempt(file, item, deliver);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Sends every waiting write in order, stopping at the first that still finds no server.
    /// Returns how many were answered.</summary>
    public async Task<int> FlushAsync(Func<OutboxItem, Task<Outcome>> deliver)
    {
        await _gate.WaitAsync();
        try
        {
            var answered = 0;
            foreach (var file in Files())
            {
                var item = Read(file);
                if (item == null)
                    continue;
                if (await Attempt(file, item, deliver) == Outcome.Unreachable)
                    break;
                answered++;
            }
            if (answered > 0)
                _log.LogInformation("outbox: {Count} waiting online writes sent", answered);
            return answered;
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<Outcome> Attempt(string file, OutboxItem item, Func<OutboxItem, Task<Outcome>> deliver)
    {
        var outcome = await deliver(item);
        if (outcome == Outcome.Unreachable)
            return outcome;
        if (outcome == Outcome.Refused)
            _log.LogWarning("outbox: the server refused a {Kind} write for {Target}; it is dropped", item.Kind, item.Target);
        AtomicFile.Delete(file);
        return outcome;
    }

    private string Keep(OutboxItem item)
    {
        string name;
        if (item.Kind == OutboxKind.CloudRecord)
        {
            // One file per record key: the newest save replaces a waiting older one.
            var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(item.Target)))[..16];
            foreach (var old in Files().Where(f => Path.GetFileName(f).EndsWith("-cloud-" + key + ".json", StringComparison.Ordinal)))
                AtomicFile.Delete(old);
            name = $"{++_sequence:D12}-cloud-{key}.json";
        }
        else
        {
            name = $"{++_sequence:D12}-{item.Kind.ToString().ToLowerInvariant()}.json";
        }
        var path = Path.Combine(_folder, name);
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(item, OutboxJson.Default.OutboxItem));
        return path;
    }

    private OutboxItem? Read(string file)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(file), OutboxJson.Default.OutboxItem);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // Written atomically, so this is damage from outside: keep it aside rather than retry it forever.
            _log.LogWarning("outbox: {File} is unreadable ({Reason}); moved aside", file, e.Message);
            File.Move(file, file + ".bad", overwrite: true);
            return null;
        }
    }

    private IEnumerable<string> Files() =>
        Directory.EnumerateFiles(_folder, "*.json").Order(StringComparer.Ordinal).ToList();

    private static long SequenceOf(string file)
    {
        var name = Path.GetFileName(file);
        var dash = name.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && long.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
