/*
 * Signs and checks HMAC-SHA256 JSON Web Tokens with one symmetric key that the constructor fixes
 * for the life of the instance. Issue puts the account id and user name into a token as claims.
 * ValidationParameters holds the matching rules, used both by ValidateAsync here and by the bearer
 * authentication set up in ServerApp, so both paths share key, issuer and clock. The static
 * readers take claims back out of an authenticated caller and throw when one is missing.
 */
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Chainfall.Server.Auth;

/// <summary>Issues the short-lived bearer tokens and holds the key and rules that check them.</summary>
public sealed class TokenService
{
    public const string Issuer = "chainfall";
    /// <summary>
    /// The claim readers look these short names up literally, which is why ServerApp turns inbound
    /// claim mapping off: a renamed "sub" would make AccountOf throw.
    /// </summary>
    public const string AccountClaim = "sub";
    public const string NameClaim = "name";

    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private readonly SymmetricSecurityKey _key;
    private readonly JsonWebTokenHandler _handler = new();

    public TokenService(IOptions<ServerOptions> options, TimeProvider time, ILogger<TokenService> log)
    {
        _time = time;
        _lifetime = options.Value.TokenLifetime;
        var configured = options.Value.TokenKey;
        byte[] key;
        if (string.IsNullOrEmpty(configured))
        {
            // A key made here lasts only as long as this instance, so a restart invalidates the
            // tokens issued before it.
            key = RandomNumberGenerator.GetBytes(32);
            log.LogInformation("No token key configured: tokens from this node are valid on this node only");
        }
        else
        {
            key = Convert.FromBase64String(configured);
            // Counts decoded bytes, not Base64 characters; text that is not Base64 has already
            // thrown a FormatException.
            if (key.Length < 32)
                throw new InvalidOperationException("the token key must be at least 32 bytes");
        }
        _key = new SymmetricSecurityKey(key);
    }

    public (string Token, DateTimeOffset ExpiresAt) Issue(string accountId, string userName)
    {
        var now = _time.GetUtcNow();
        var expires = now + _lifetime;
        var token = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            Claims = new Dictionary<string, object> { [AccountClaim] = accountId, [NameClaim] = userName },
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        });
        // This expiry keeps fractions of a second, while the token's "exp" claim, read by
        // ExpiryOf, is in whole seconds.
        return (token, expires);
    }

    public TokenValidationParameters ValidationParameters() => new()
    {
        ValidIssuer = Issuer,
        ValidateAudience = false,
        IssuerSigningKey = _key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        NameClaimType = NameClaim,
        // Expiry is judged on the injected clock, so tests can move time instead of waiting.
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = _time.GetUtcNow().UtcDateTime;
            // Replaces the library's own lifetime check, so no clock skew is granted. With a
            // lifetime from 12:00 to 12:15, 12:00 exactly passes and 12:15 exactly fails. A token
            // without an expiry is refused; one without a start is not.
            return expires is { } e && now < e && (notBefore is not { } nb || nb <= now);
        },
    };

    /// <summary>The identity in <paramref name="token"/> when it is one of ours and valid now; null otherwise.</summary>
    public async Task<ClaimsIdentity?> ValidateAsync(string token)
    {
        var result = await _handler.ValidateTokenAsync(token, ValidationParameters());
        return result.IsValid ? result.ClaimsIdentity : null;
    }

    /// <summary>When the token behind <paramref name="user"/> expires.</summary>
    public static DateTimeOffset ExpiryOf(ClaimsPrincipal user) =>
        user.FindFirst("exp")?.Value is { } exp && long.TryParse(exp, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            ? DateTimeOffset.FromUnixTimeSeconds(seconds)
            : throw new InvalidOperationException("an authorised caller without an expiry claim");

    public static DateTimeOffset ExpiryOf(ClaimsIdentity identity) => ExpiryOf(new ClaimsPrincipal(identity));

    public static string AccountOf(ClaimsIdentity identity) => AccountOf(new ClaimsPrincipal(identity));

    public static string AccountOf(ClaimsPrincipal user) =>
        user.FindFirst(AccountClaim)?.Value ?? throw new InvalidOperationException("an authorised caller without an account claim");

    public static string UserNameOf(ClaimsPrincipal user) =>
        user.FindFirst(NameClaim)?.Value ?? throw new InvalidOperationException("an authorised caller without a name claim");
}
