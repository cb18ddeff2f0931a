/*
 * Serves one JSON record per account through PUT and GET. Both handlers first run OwnerCheck on
 * the key in the path, then use the account id from the token to reach the store, so the key only
 * confirms ownership and never selects a row. Put also bounds the body's size and checks that it
 * is a JSON object before storing the text as received.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chainfall.Protocol;
using Chainfall.Protocol.Accounts;
using Chainfall.Protocol.Records;
using Chainfall.Rules.Text;
using Chainfall.Server.Auth;
using Chainfall.Server.Hosting;
using Chainfall.Server.Storage;

namespace Chainfall.Server.Records;

/// <summary>
/// Cloud record nodes: one JSON object per user, keyed by the user name. Only the signed-in owner
/// may read or write a node; a write replaces the node whole.
/// </summary>
public static class RecordEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // Authorization on the whole group means the handlers run only for authenticated callers,
        // whose claims TokenService reads.
        var api = app.MapGroup(Routes.Records).RequireAuthorization().WithTags("Records");
        api.MapPut("/{key}", Put)
            .WithSummary("Replaces the caller's record (one JSON object, at most 16 KiB) under their user name")
            .Accepts<JsonObject>("application/json")
            .Answers(StatusCodes.Status204NoContent, StatusCodes.Status401Unauthorized, StatusCodes.Status403Forbidden, StatusCodes.Status413PayloadTooLarge)
            .Refuses(StatusCodes.Status400BadRequest).Limited(RateLimits.Writes);
        api.MapGet("/{key}", Get)
            .WithSummary("The caller's record")
            .Produces<JsonObject>().Refuses(StatusCodes.Status400BadRequest)
            .Answers(StatusCodes.Status401Unauthorized, StatusCodes.Status403Forbidden, StatusCodes.Status404NotFound);
    }

    private static async Task<IResult> Put(string key, HttpContext http, IGameStore store, TimeProvider time, ILogger<RecordLog> log, CancellationToken ct)
    {
        // Runs before the body is read, so a refused caller costs neither the buffer nor a parse.
        if (OwnerCheck(key, http) is { } refused)
            return refused;
        var body = await ReadBodyAsync(http.Request, ct);
        if (body is null)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        if (!IsJsonObject(body))
            return Results.BadRequest("a record is one JSON object");
        await store.PutRecordAsync(TokenService.AccountOf(http.User), body, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        log.LogInformation("Record of {UserName} stored ({Bytes} bytes)", LogText.Payload(key), Encoding.UTF8.GetByteCount(body));
        return Results.NoContent();
    }

    private static async Task<IResult> Get(string key, HttpContext http, IGameStore store, CancellationToken ct)
    {
        if (OwnerCheck(key, http) is { } refused)
            return refused;
        // Null means nothing is stored for the account and becomes 404; otherwise the stored text
        // is sent without parsing it again.
        var body = await store.GetRecordAsync(TokenService.AccountOf(http.User), ct);
        return body is null ? Results.NotFound() : Results.Text(body, "application/json", Encoding.UTF8);
    }

    private static IResult? OwnerCheck(string key, HttpContext http)
    {
        if (!NameRules.IsValidUserName(key))
            return Results.BadRequest("the key is not a user name");
        // The comparison is exact, including case. A well-formed name that is not the caller's
        // gets 403, a malformed one 400 above.
        return key == TokenService.UserNameOf(http.User) ? null : Results.Forbid();
    }

    // Reads at most the record limit; null when the body is larger.
    private static async Task<string?> ReadBodyAsync(HttpRequest request, CancellationToken ct)
    {
        // A request without a Content-Length compares as false here and is bounded by the loop
        // below instead.
        if (request.ContentLength > RecordLimits.MaxBytes)
            return null;
        // The one extra byte tells a full body from an oversized one: at a limit of 16384, a body
        // of 16384 bytes passes, and filling byte 16385 means too large.
        var buffer = new byte[RecordLimits.MaxBytes + 1];
        var filled = 0;
        int read;
        // One read may return only part of the body, so reading goes on until the buffer is full
        // or a read returns 0.
        while (filled < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(filled), ct)) > 0)
            filled += read;
        return filled > RecordLimits.MaxBytes ? null : Encoding.UTF8.GetString(buffer, 0, filled);
    }

    private static bool IsJsonObject(string body)
    {
        try
        {
            // Empty text, broken JSON and nesting beyond MaxDepth all throw JsonException and
            // count as no object; a valid array or number fails the kind check instead.
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = RecordLimits.MaxDepth });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Category name of the record log lines.</summary>
    public sealed class RecordLog;
}
