using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Serialization.Metadata;
using Chainfall.Protocol;
using Chainfall.Protocol.Accounts;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Online.Accounts;

/// <summary>
/// Signs the player in and keeps a valid bearer token: the first sign-in creates the account and
/// stores its secret; later ones prove the secret. Every client of the server goes through
/// <see cref="SendAsync"/>, which renews an expired token once and retries.
/// </summary>
public sealed class OnlineSession(HttpClient http, CredentialStore credentials, TimeProvider? time = null, ILogger<OnlineSession>? log = null)
{
    // Renew a little before expiry so a request does not leave with a token that dies on the way.
    private static readonly TimeSpan RenewMargin = TimeSpan.FromSeconds(30);

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly ILogger _log = log ?? NullLogger<OnlineSession>.Instance;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private string? _chosenName;
    private SignInResponse? _token;

    /// <summary>Where this profile keeps its account secret for the server.</summary>
    public CredentialStore Credentials => credentials;

    public Uri Server => http.BaseAddress ?? throw new InvalidOperationException("the HTTP client needs a base address");

    public SignedInPlayer? Player { get; private set; }

    /// <summary>Signs in, creating the account on first use with <paramref name="chosenName"/> (which the server makes unique).</summary>
    public async Task<SignedInPlayer> SignInAsync(string chosenName, CancellationToken ct = default)
    {
        _chosenName = chosenName;
        await _gate.WaitAsync(ct);
        try
        {
            await RenewAsync(ct);
        }
        finally
        {
            _gate.Release();
        }
        return Player!;
    }

    /// <summary>A token valid for at least the renewal margin; signs in again when needed.</summary>
    public async Task<string> GetTokenAsync(CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            if (_token is null || _token.ExpiresAt - _time.GetUtcNow() < RenewMargin)
                await RenewAsync(ct);
            return _token!.Token;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>When the token now held expires; null before the first sign-in.</summary>
    public DateTimeOffset? TokenExpiresAt => _token?.ExpiresAt;

    /// <summary>Signs in again at once for a fresh token, whatever the one held has left.</summary>
    public async Task<string> RenewTokenAsync(CancellationToken ct = default)
    {
        await _gate.WaitAsync(ct);
        try
        {
            await RenewAsync(ct);
            return _token!.Token;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Sends an authorised request built by <paramref name="request"/>; on 401 renews the token once and sends it again.</summary>
    public async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> request, CancellationToken ct = default)
    {
        var token = await GetTokenAsync(ct);
        var response = await SendWithAsync(request(), token, ct);
        if (response.StatusCode != HttpStatusCode.Unauthorized)
            return response;
        response.Dispose();
        await ForgetTokenAsync(token, ct);
        return await SendWithAsync(request(), await GetTokenAsync(ct), ct);
    }

    private async Task<HttpResponseMessage> SendWithAsync(HttpRequestMessage request, string token, CancellationToken ct)
    {
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(request, ct);
    }

    private async Task ForgetTokenAsync(string token, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        if (_token?.Token == token)
            _token = null;
        _gate.Release();
    }

    private async Task RenewAsync(CancellationToken ct)
    {
        var stored = credentials.Load();
        if (stored is not null)
        {
            using var response = await http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(stored.AccountId, stored.Secret), ProtocolJson.Default.SignInRequest, ct);
            if (response.IsSuccessStatusCode)
            {
                Accept(await ReadAsync(response, ProtocolJson.Default.SignInResponse, ct));
                return;
            }
            if (response.StatusCode != HttpStatusCode.Unauthorized)
                throw new HttpRequestException($"sign-in failed: {(int)response.StatusCode}", null, response.StatusCode);
            // The server no longer knows this account (its store was replaced): start a new one.
            _log.LogWarning("The stored account {AccountId} was refused by {Server}; creating a new account", stored.AccountId, Server);
        }
        var name = _chosenName ?? throw new InvalidOperationException("no account yet: sign in with a chosen name first");
        using (var created = await http.PostAsJsonAsync(Routes.Accounts, new RegisterRequest(name), ProtocolJson.Default.RegisterRequest, ct))
        {
            created.EnsureSuccessStatusCode();
            var account = await ReadAsync(created, ProtocolJson.Default.RegisterResponse, ct);
            credentials.Save(new Credentials(account.AccountId, account.UserName, account.Secret));
            _log.LogInformation("Created account {UserName} on {Server}", account.UserName, Server);
            stored = new Credentials(account.AccountId, account.UserName, account.Secret);
        }
        using var signIn = await http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(stored.AccountId, stored.Secret), ProtocolJson.Default.SignInRequest, ct);
        signIn.EnsureSuccessStatusCode();
        Accept(await ReadAsync(signIn, ProtocolJson.Default.SignInResponse, ct));
    }

    private void Accept(SignInResponse token)
    {
        _token = token;
        Player = new SignedInPlayer(token.AccountId, token.UserName, new Uri(Server, Routes.Picture(token.AccountId)));
    }

    private static async Task<T> ReadAsync<T>(HttpResponseMessage response, JsonTypeInfo<T> json, CancellationToken ct) =>
        await response.Content.ReadFromJsonAsync(json, ct)
        ?? throw new HttpRequestException("the server sent an empty answer");
}
