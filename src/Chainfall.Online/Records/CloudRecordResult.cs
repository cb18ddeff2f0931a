namespace Chainfall.Online.Records;

public enum CloudRecordStatus
{
    Ok,
    NotFound,
    Forbidden,
    Invalid,
    Failed,
}

/// <summary>Outcome of a record read or write; <see cref="Json"/> is the node's JSON text after a successful read.</summary>
public sealed record CloudRecordResult(CloudRecordStatus Status, string? Json = null)
{
    public bool Succeeded => Status == CloudRecordStatus.Ok;
}
