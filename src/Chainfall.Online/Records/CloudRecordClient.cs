/*
 * Stores and fetches one JSON text per key over the player's session. Both calls reject bad input
 * before any request is made, then run inside RunAsync, which turns transport exceptions into
 * Failed, while StatusOf maps the server's answer to a status.
 */
using System.Net;
using System.Text;
using Chainfall.Online.Accounts;
using Chainfall.Protocol;
using Chainfall.Protocol.Accounts;
using Chainfall.Protocol.Records;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Online.Records;

/// <summary>
/// Reads and writes the JSON node stored under a user name. Failures come back as a status, never
/// as an exception, so the caller can always show its result line.
/// </summary>
public sealed class CloudRecordClient(OnlineSession session, ILogger<CloudRecordClient>? log = null)
{
    private readonly ILogger _log = log ?? NullLogger<CloudRecordClient>.Instance;

    public async Task<CloudRecordResult> PutAsync(string key, string json, CancellationToken ct = default)
    {
        // The limit counts UTF-8 bytes, not characters, so "é" counts as two.
        if (!NameRules.IsValidUserName(key) || Encoding.UTF8.GetByteCount(json) > RecordLimits.MaxBytes)
            return new CloudRecordResult(CloudRecordStatus.Invalid);
        return await RunAsync(async () =>
        {
            // Passed as a factory because an HttpRequestMessage can be sent only once; a repeated
            // send needs a new one.
            using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Put, Routes.Record(key))
            {
                Content = new StringContent(json, Encoding.UTF8, "application/json"),
            }, ct);
            return new CloudRecordResult(StatusOf(response.StatusCode));
        });
    }

    public async Task<CloudRecordResult> GetAsync(string key, CancellationToken ct = default)
    {
        if (!NameRules.IsValidUserName(key))
            return new CloudRecordResult(CloudRecordStatus.Invalid);
        return await RunAsync(async () =>
        {
            using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Routes.Record(key)), ct);
            var status = StatusOf(response.StatusCode);
            // The body is read inside RunAsync, so a link lost halfway also becomes Failed. An
            // answer of 204 counts as Ok with empty text.
            return status == CloudRecordStatus.Ok
                ? new CloudRecordResult(status, await response.Content.ReadAsStringAsync(ct))
                : new CloudRecordResult(status);
        });
    }

    private async Task<CloudRecordResult> RunAsync(Func<Task<CloudRecordResult>> call)
    {
        try
        {
            // The await keeps the call inside the try; returning the task directly would let its
            // exceptions pass the catch.
            return await call();
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
        {
            _log.LogWarning("Cloud record request failed: {Reason}", e.Message);
            // A timeout or a cancelled ct that surfaces as TaskCanceledException ends here too, so
            // callers see Failed.
            return new CloudRecordResult(CloudRecordStatus.Failed);
        }
    }

    /// <summary>
    /// Codes 400 and 413 give the same Invalid as the local checks; unlisted ones, such as 401 or
    /// 500, become Failed.
    /// </summary>
    private static CloudRecordStatus StatusOf(HttpStatusCode code) => code switch
    {
        HttpStatusCode.OK or HttpStatusCode.NoContent => CloudRecordStatus.Ok,
        HttpStatusCode.NotFound => CloudRecordStatus.NotFound,
        HttpStatusCode.Forbidden => CloudRecordStatus.Forbidden,
        HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge => CloudRecordStatus.Invalid,
        _ => CloudRecordStatus.Failed,
    };
}
