using Chainfall.Protocol.Verification;

namespace Chainfall.Server.Verification;

/// <summary>Re-plays a replay outside the web process and reports what it came to.</summary>
public interface IReplayVerifier
{
    Task<VerifyResponse> VerifyAsync(byte[] replay, CancellationToken ct);
}
