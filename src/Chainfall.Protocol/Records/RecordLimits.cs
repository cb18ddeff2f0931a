namespace Chainfall.Protocol.Records;

/// <summary>Bounds of a cloud record node: a JSON object stored whole under its owner's user name.</summary>
public static class RecordLimits
{
    public const int MaxBytes = 16 * 1024;
    public const int MaxDepth = 16;
}
