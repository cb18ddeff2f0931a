/*
 * Maps four HTTP routes to private handlers that keep no state of their own; the store, token
 * service, clock and loggers arrive as parameters on each request. Registration makes a secret,
 * stores its hash with the new account and returns the secret itself to the client. Sign-in takes
 * that account id and secret and exchanges them for a bearer token, which the profile route then
 * demands. The picture route needs no token, and like the profile it answers 404 when the store
 * has no such account.
 */
using Chainfall.Protocol;
using Chainfall.Protocol.Accounts;
using Chainfall.Rules.Text;
using Chainfall.Server.Auth;
using Chainfall.Server.Hosting;
using Chainfall.Server.Storage;
using Chainfall.Server.Telemetry;

namespace Chainfall.Server.Accounts;

/// <summary>Registration, sign-in and the public player profile with its picture.</summary>
public static class AccountEndpoints
{
    // A clash of five random characters is already rare; after this many the name space is crowded.
    private const int NameAttempts = 8;

    public static void Map(IEndpointRouteBuilder app)
    {
        // The empty prefix leaves the paths as they stand in Routes; the group exists to put one
        // tag on all four endpoints.
        var api = app.MapGroup("").WithTags("Accounts");
        api.MapPost(Routes.Accounts, Register).AllowAnonymous()
            .WithSummary("Creates an account under a unique name made from the chosen one; the answer holds its secret")
            .Produces<RegisterResponse>().Refuses(StatusCodes.Status400BadRequest, StatusCodes.Status409Conflict).Limited(RateLimits.SignIn);
        api.MapPost(Routes.Sessions, SignIn).AllowAnonymous()
            .WithSummary("Signs in with the account id and secret; the answer holds a bearer token")
            .Produces<SignInResponse>().Refuses(StatusCodes.Status400BadRequest).Answers(StatusCodes.Status401Unauthorized).Limited(RateLimits.SignIn);
        api.MapGet(Routes.Players + "/{accountId}", Profile).RequireAuthorization()
            .WithSummary("A player's public profile")
            .Produces<PlayerProfile>().Answers(StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound);
        // A route parameter matches a single path segment, so the extra "picture.png" segment
        // keeps this route from clashing with the profile route above.
        api.MapGet(Routes.Players + "/{accountId}/picture.png", Picture).AllowAnonymous()
            .WithSummary("A player's picture, drawn from the account id")
            .Produces(StatusCodes.Status200OK, contentType: "image/png").Answers(StatusCodes.Status404NotFound);
    }

    private static async Task<IResult> Register(RegisterRequest? request, IGameStore store, TimeProvider time, ILogger<AccountLog> log, CancellationToken ct)
    {
        // Trimmed before both checks, so outer spaces neither count towards the length nor reach
        // the user name. A missing body or name gives null, which must skip NameText.Problem
        // because that throws on null.
        var chosen = request?.Name?.Trim();
        // Characters that hide or disguise what a name shows get their own answer, so the player knows what to change.
        if (chosen is not null && NameText.Problem(chosen) is { } problem)
            return Results.BadRequest("the name cannot be used: " + problem);
        if (!NameRules.IsValidChosenName(chosen))
            return Results.BadRequest("the name must be 1 to 16 characters without control characters or ^ $ # / \\ % ? & \"");
        var secret = SecretHasher.NewSecret();
        // A false result from the store leads to another try with a new id and a newly suffixed
        // name, while the secret stays the same. After eight failures the client gets a 409.
        for (var attempt = 0; attempt < NameAttempts; attempt++)
        {
            // The "N" format gives 32 hex digits, well within the 64 characters SignIn accepts for
            // an id.
            var account = new Account(Guid.NewGuid().ToString("N"), UserNames.WithSuffix(chosen!), SecretHasher.Hash(secret), time.GetUtcNow().ToUnixTimeMilliseconds());
            if (await store.TryCreateAccountAsync(account, ct))
            {
                log.LogInformation("Account {AccountId} created as {UserName}", account.Id, account.UserName);
                return Results.Ok(new RegisterResponse(account.Id, account.UserName, secret));
            }
        }
        log.LogWarning("No free user name for {Name} after {Attempts} attempts", LogText.Payload(chosen), NameAttempts);
        return Results.Conflict("no free user name for this name; choose another");
    }

    private static async Task<IResult> SignIn(SignInRequest? request, IGameStore store, TokenService tokens, ServerMetrics metrics, ILogger<AccountLog> log, CancellationToken ct)
    {
        // The property pattern also fails on a null request, id or secret. The upper bounds turn
        // away oversized input, such as a 65-character id, before any lookup or hashing.
        if (request is not { AccountId.Length: > 0 and <= 64, Secret.Length: > 0 and <= 256 })
        {
            metrics.SignInRefused("malformed");
            return Results.BadRequest("account id and secret are required");
        }
        var account = await store.FindAccountAsync(request.AccountId, ct);
        // The null test must come first, since the hash is read from the account. An unknown id
        // and a wrong secret share the same 401 and metric label.
        if (account is null || !SecretHasher.Matches(request.Secret, account.SecretHash))
        {
            metrics.SignInRefused("wrong_secret");
            log.LogInformation("Sign-in refused for account {AccountId}", LogText.Payload(request.AccountId));
            return Results.Unauthorized();
        }
        metrics.SignedIn();
        var (token, expires) = tokens.Issue(account.Id, account.UserName);
        return Results.Ok(new SignInResponse(account.Id, account.UserName, token, expires));
    }

    private static async Task<IResult> Profile(string accountId, IGameStore store, CancellationToken ct)
    {
        var account = await store.FindAccountAsync(accountId, ct);
        // The answer is built field by field, so the secret hash held in the account stays out of
        // this public reply.
        return account is null
            ? Results.NotFound()
            : Results.Ok(new PlayerProfile(account.Id, account.UserName, Routes.Picture(account.Id)));
    }

    private static async Task<IResult> Picture(string accountId, IGameStore store, CancellationToken ct)
    {
        var account = await store.FindAccountAsync(accountId, ct);
        // Although the drawing needs just the id, the lookup comes first so that an unknown id
        // gets a 404 instead of a picture.
        return account is null
            ? Results.NotFound()
            : Results.File(Pictures.ProfilePicture.Render(account.Id), "image/png");
    }

    /// <summary>Category name of the account log lines.</summary>
    public sealed class AccountLog;
}
