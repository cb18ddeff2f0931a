/*
 * Runs the account service and the client session against each other on a test server. Sessions
 * register or sign in and keep their secret in an account file, while plain HTTP clients send what
 * a well-behaved session would not, such as unfit names, wrong secrets or altered tokens. Each
 * test has a server with its own data directory and a clock that can be moved by hand. The checks
 * cover the answers as well as what ends up on disk.
 */
using System.Net;
using System.Net.Http.Json;
using Chainfall.Online.Accounts;
using Chainfall.Protocol;
using Chainfall.Protocol.Accounts;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

public sealed class AccountTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so accounts made in one are not seen by the
    /// next.
    /// </summary>
    private readonly ServerFactory _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task FirstSignInCreatesAUniqueNameAndKeepsTheSecretOwnerOnly()
    {
        // The same wished name twice: the server appends "#" and more to keep user names apart, so
        // both sign-ins succeed.
        var first = await _server.SignedInAsync("Alex");
        var second = await _server.SignedInAsync("Alex");

        Assert.StartsWith("Alex#", first.Player!.UserName);
        Assert.True(NameRules.IsValidUserName(first.Player.UserName));
        Assert.NotEqual(first.Player.UserName, second.Player!.UserName);
        Assert.NotEqual(first.Player.AccountId, second.Player.AccountId);

        var file = Directory.GetFiles(_server.DataDirectory, "account-*.json", SearchOption.AllDirectories);
        Assert.Equal(2, file.Length);
        foreach (var f in file)
        {
            // Unix file modes are not supported on Windows, so the owner-only check is left out
            // there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }
    }

    [Fact]
    public async Task LaterSignInProvesTheStoredSecretAndKeepsTheAccount()
    {
        var first = _server.NewSession("same-device");
        var created = await first.SignInAsync("Mina");

        // The same device name leads the second session to the credentials saved by the first. It
        // therefore signs in to the existing account, and the new wished name has no effect.
        var again = _server.NewSession("same-device");
        var signedIn = await again.SignInAsync("Someone else");

        Assert.Equal(created.AccountId, signedIn.AccountId);
        Assert.Equal(created.UserName, signedIn.UserName);
    }

    [Fact]
    public async Task SecretIsNeverStoredOrLoggedInTheClear()
    {
        var session = _server.NewSession("p");
        await session.SignInAsync("Jun");
        // The client's own file holds the secret in readable form, which gives the test the exact
        // text to search for. Single also fails the test if there is not exactly one account file.
        var secret = new CredentialStore(Directory.GetFiles(_server.DataDirectory, "account-*.json", SearchOption.AllDirectories).Single()).Load()!.Secret;

        var database = Path.Combine(_server.DataDirectory, "server.db");
        // The pattern also takes in side files the database may keep next to server.db, where
        // recent writes can sit.
        var bytes = string.Concat(Directory.GetFiles(_server.DataDirectory, "server.db*").Select(File.ReadAllText));
        // Without this check a missing database would leave nothing to search, and the next
        // assertion would pass for no reason.
        Assert.True(File.Exists(database));
        Assert.DoesNotContain(secret, bytes, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("wrong secret")]
    [InlineData("")]
    public async Task WrongSecretIsRefused(string secret)
    {
        var session = await _server.SignedInAsync("Kai");
        using var http = _server.CreateClient();

        using var response = await http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(session.Player!.AccountId, secret));

        // An empty secret may be turned down as a malformed request rather than a failed sign-in,
        // so either status is accepted.
        Assert.Contains(response.StatusCode, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.BadRequest });
    }

    /// <summary>
    /// Besides blank names and control characters, the rows try single punctuation marks, among
    /// them the "#" that sets off the server's own ending, and a name of 17 characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("tab\tname")]
    [InlineData("new\nline")]
    [InlineData("caret^name")]
    [InlineData("dollar$name")]
    [InlineData("hash#name")]
    [InlineData("slash/name")]
    [InlineData("seventeen chars!!")]
    public async Task UnfitNamesAreRefused(string name)
    {
        using var http = _server.CreateClient();

        using var response = await http.PostAsJsonAsync(Routes.Accounts, new RegisterRequest(name));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The body has to name the kind of character at fault, so that a player can tell why a name
    /// that looks normal was refused.
    /// </summary>
    [Theory]
    [InlineData("\u202Enna", "direction")]
    [InlineData("An\u200Bn", "invisible")]
    [InlineData("\uFEFF", "invisible")]
    [InlineData("Ann\u2069", "direction")]
    [InlineData("Ann\uE000", "private-use")]
    [InlineData("A\u0301\u0302\u0303\u0304\u0305\u0306\u0307\u0308\u0309\u030A\u030B\u030C\u030D\u030Enn", "combining marks")]
    public async Task NamesThatHideOrDisguiseTheirTextAreRefusedSayingWhy(string name, string why)
    {
        using var http = _server.CreateClient();

        using var response = await http.PostAsJsonAsync(Routes.Accounts, new RegisterRequest(name));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(why, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ANameWithALoneSurrogateIsRefusedSayingWhy()
    {
        using var http = _server.CreateClient();
        // Sent as raw JSON: an escaped lone surrogate is what a hostile client can put on the wire.
        using var body = new StringContent("{\"name\":\"An\\ud800n\"}", System.Text.Encoding.UTF8, "application/json");

        using var response = await http.PostAsync(Routes.Accounts, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("surrogate", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ExpiredTokenIsRefusedAndTheSessionRenewsIt()
    {
        var session = await _server.SignedInAsync("Ren");
        // Taken before the clock moves, so that the test holds a token which was good when issued.
        var oldToken = await session.GetTokenAsync();
        using var http = _server.CreateClient();

        // After 31 minutes the token has run out on the server's clock, without any real waiting.
        _server.Clock.Advance(TimeSpan.FromMinutes(31));
        using var request = new HttpRequestMessage(HttpMethod.Get, Routes.Achievements);
        request.Headers.Authorization = new("Bearer", oldToken);
        using var refused = await http.SendAsync(request);
        // HttpRequestMessage can be sent only once, so the session takes a function that builds a
        // new one for each attempt.
        using var renewed = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Routes.Achievements));

        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal(HttpStatusCode.OK, renewed.StatusCode);
        Assert.NotEqual(oldToken, await session.GetTokenAsync());
    }

    [Fact]
    public async Task ForgedTokenIsRefused()
    {
        var session = await _server.SignedInAsync("Ren");
        var token = await session.GetTokenAsync();
        var parts = token.Split('.');
        // The first two parts stay as issued and the last is replaced by text of the same length,
        // so the refusal cannot come from a changed claim or a wrong length.
        var forged = parts[0] + "." + parts[1] + "." + new string('A', parts[2].Length);
        using var http = _server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, Routes.Achievements);
        request.Headers.Authorization = new("Bearer", forged);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task ProfileAndPictureAreServed()
    {
        var session = await _server.SignedInAsync("Yuna");
        using var http = _server.CreateClient();

        using var profileResponse = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Routes.Player(session.Player!.AccountId)));
        var profile = await profileResponse.Content.ReadFromJsonAsync<PlayerProfile>();
        // The picture is fetched by the plain client, without a token, while the profile goes
        // through the signed-in session.
        var picture = await http.GetByteArrayAsync(session.Player!.PictureUrl);
        using var missing = await http.GetAsync(Routes.Picture("no-such-account"));

        Assert.Equal(session.Player.UserName, profile!.UserName);
        // The session holds a full address and the profile only a path, so just the path part is
        // compared.
        Assert.Equal(session.Player.PictureUrl.AbsolutePath, profile.PicturePath);
        Assert.Equal([137, 80, 78, 71], picture[..4]);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
