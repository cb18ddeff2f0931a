namespace Chainfall.Game.Services;

public enum CloudStatus
{
    Ok,

    /// <summary>The node holds nothing.</summary>
    Missing,

    /// <summary>The key is not the signed-in player's, or is not a valid key.</summary>
    Refused,

    /// <summary>Not signed in, not reachable, or the service failed.</summary>
    Failed,
}

/// <summary>Outcome of one save or load; <see cref="Json"/> is the node's JSON text after a load.</summary>
public sealed record CloudResult(CloudStatus Status, string? Json = null);

/// <summary>
/// The cloud record: one JSON node per user name, readable and writable only by its signed-in owner,
/// replaced whole by a save. A failure is a status, never an exception.
/// </summary>
public interface ICloudRecordService
{
    Task<CloudResult> SaveAsync(string key, string json, CancellationToken ct = default);

    Task<CloudResult> LoadAsync(string key, CancellationToken ct = default);

    /// <summary>
    /// Checks what the service needs on this machine, repairing what it can; false when it cannot work
    /// here (no server in this run, no place for the account's secret), so the save and load stay hidden.
    /// </summary>
    Task<bool> CheckDependenciesAsync(CancellationToken ct = default);
}
