/*
 * Exercises the stored player record over HTTP against a test server that each test gets from
 * ServerFactory. A test signs in, uses the player's own UserName as the record key and takes the
 * normal path through CloudRecordClient. Where the raw status code matters, or the client would
 * turn the request down itself, the test sends its own request through the session. The tests for
 * foreign tokens, bad bodies and oversized records then read the record back, so a refusal that
 * still changed the stored value would fail.
 */
using System.Net;
using System.Text.Json;
using Chainfall.Online.Records;
using Chainfall.Protocol;
using Chainfall.Protocol.Records;
using Chainfall.Server.Tests.Support;

namespace Chainfall.Server.Tests;

public sealed class RecordTests : IDisposable
{
    private const string FreshRecord =
        "{\"curLevel\":\"0\",\"bgm\":\"0\",\"snd\":\"0\",\"hand\":\"0\",\"level\":\"0\",\"clearLevel\":\"\",\"winCount\":\"0\",\"loseCount\":\"0\",\"pointCount\":\"0\",\"levelCount\":\"0\",\"goldCount\":\"0\",\"bestScore\":\"0\"}";

    private readonly ServerFactory _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The record travels as a JSON string inside the object, not as a nested object, so its quotes
    /// are escaped in the body. A server that parsed and rewrote the body could change those
    /// escapes, and the exact string comparisons below would catch it.
    /// </summary>
    private static string Wrapped(string record) => JsonSerializer.Serialize(new { data = record });

    [Fact]
    public async Task RecordRoundTripsByteForByteAndASecondSaveReplacesTheFirst()
    {
        var session = await _server.SignedInAsync("Ara");
        var records = new CloudRecordClient(session);
        var key = session.Player!.UserName;
        var later = FreshRecord.Replace("\"goldCount\":\"0\"", "\"goldCount\":\"250\"", StringComparison.Ordinal);

        var missing = await records.GetAsync(key);
        var saved = await records.PutAsync(key, Wrapped(FreshRecord));
        var first = await records.GetAsync(key);
        await records.PutAsync(key, Wrapped(later));
        var second = await records.GetAsync(key);

        Assert.Equal(CloudRecordStatus.NotFound, missing.Status);
        Assert.True(saved.Succeeded);
        Assert.Equal(Wrapped(FreshRecord), first.Json);
        // Parsing undoes the escaping, so the inner text must equal the string that Wrapped was
        // given.
        Assert.Equal(FreshRecord, JsonDocument.Parse(first.Json!).RootElement.GetProperty("data").GetString());
        Assert.Equal(Wrapped(later), second.Json);
    }

    /// <summary>
    /// The owner saves first, so both Forbidden answers concern a record that exists. The final
    /// read needs the owner's session, because the other user's read yields no JSON to compare.
    /// </summary>
    [Fact]
    public async Task AnotherUsersTokenIsForbiddenAndNothingChanges()
    {
        var owner = await _server.SignedInAsync("Owner");
        var other = await _server.SignedInAsync("Other");
        var key = owner.Player!.UserName;
        await new CloudRecordClient(owner).PutAsync(key, Wrapped(FreshRecord));

        var write = await new CloudRecordClient(other).PutAsync(key, Wrapped("{}"));
        var read = await new CloudRecordClient(other).GetAsync(key);
        var stored = await new CloudRecordClient(owner).GetAsync(key);

        Assert.Equal(CloudRecordStatus.Forbidden, write.Status);
        Assert.Equal(CloudRecordStatus.Forbidden, read.Status);
        Assert.Null(read.Json);
        Assert.Equal(Wrapped(FreshRecord), stored.Json);
    }

    /// <summary>
    /// The keys are empty, without a # part, with a ^ in the name, and with a control character in
    /// the name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no-suffix")]
    [InlineData("bad^key#ABCDE")]
    [InlineData("ctrl\u0001#ABCDE")]
    public async Task InvalidKeysAreRefusedByClientAndServer(string key)
    {
        var session = await _server.SignedInAsync("Key");

        var client = await new CloudRecordClient(session).PutAsync(key, Wrapped(FreshRecord));
        // Escaping turns # into %23. Left bare it would start a URL fragment, which is not sent,
        // and the server would see a shorter key.
        using var server = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Routes.Records + "/" + Uri.EscapeDataString(key)));

        Assert.Equal(CloudRecordStatus.Invalid, client.Status);
        // An empty key leaves the path ending in a slash, so the answer can come from routing
        // instead of a key check. Any of the three statuses counts as a refusal.
        Assert.Contains(server.StatusCode, new[] { HttpStatusCode.BadRequest, HttpStatusCode.NotFound, HttpStatusCode.MethodNotAllowed });
    }

    /// <summary>
    /// A whole array, an object cut off after its first name, and a bare string: two of the three
    /// are valid JSON, so parsing alone is not enough to refuse them.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("{\"data\":", HttpStatusCode.BadRequest)]
    [InlineData("\"text\"", HttpStatusCode.BadRequest)]
    public async Task BodiesThatAreNotOneJsonObjectAreRefusedAndTheNodeKeepsItsValue(string body, HttpStatusCode expected)
    {
        var session = await _server.SignedInAsync("Body");
        var key = session.Player!.UserName;
        await new CloudRecordClient(session).PutAsync(key, Wrapped(FreshRecord));

        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Put, Routes.Record(key))
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        });

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(Wrapped(FreshRecord), (await new CloudRecordClient(session).GetAsync(key)).Json);
    }

    [Fact]
    public async Task OversizedRecordIsRefusedWhole()
    {
        var session = await _server.SignedInAsync("Big");
        var key = session.Player!.UserName;
        // The wrapper {"data":""} adds 11 bytes, so the body is RecordLimits.MaxBytes + 11 bytes
        // long: just over the limit, with one byte per character.
        var huge = Wrapped(new string('7', RecordLimits.MaxBytes));

        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Put, Routes.Record(key))
        {
            Content = new StringContent(huge, System.Text.Encoding.UTF8, "application/json"),
        });

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(CloudRecordStatus.NotFound, (await new CloudRecordClient(session).GetAsync(key)).Status);
        Assert.Equal(CloudRecordStatus.Invalid, (await new CloudRecordClient(session).PutAsync(key, huge)).Status);
    }
}
