/*
 * Checks that a profile picture download leaves a file only for an accepted answer: success
 * status, PNG content and a body within the byte cap. Each case feeds ProfilePictureDownloads an
 * HttpClient whose handler, Answer, builds the response in memory, so no server is contacted. The
 * Body value picks bytes, status and whether the length is announced, and the test then looks at
 * the returned path and at the folder on disk.
 */
using System.Net;
using Chainfall.Desktop.Online;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Desktop.Tests;

public sealed class ProfilePictureDownloadsTests : IDisposable
{
    /// <summary>
    /// 24 bytes, well under the 64-byte cap used below, so size cannot be why a case with these
    /// bytes is refused.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 8, 0, 0, 0, 8];
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("chainfall-pictures-");

    public void Dispose() => _dir.Delete(recursive: true);

    public enum Body { Png, PngWithoutLength, TooLong, TooLongWithoutLength, NotPng, Missing }

    [Theory]
    [InlineData(Body.Png, true)]
    [InlineData(Body.PngWithoutLength, true)]
    [InlineData(Body.TooLong, false)]
    [InlineData(Body.TooLongWithoutLength, false)]
    [InlineData(Body.NotPng, false)]
    [InlineData(Body.Missing, false)]
    public async Task OnlyAWholePngWithinTheCapBecomesAFile(Body body, bool kept)
    {
        using var http = new HttpClient(new Answer(body));
        var downloads = new ProfilePictureDownloads(http, Path.Combine(_dir.FullName, "pictures"), NullLogger.Instance);

        var file = await downloads.DownloadAsync(new Uri("http://127.0.0.1:5250/p.png"), maxBytes: 64);

        Assert.Equal(kept, file != null);
        if (file != null)
            Assert.Equal(Png, await File.ReadAllBytesAsync(file));
        else
            Assert.Empty(Directory.Exists(Path.Combine(_dir.FullName, "pictures")) ? Directory.GetFiles(Path.Combine(_dir.FullName, "pictures")) : []);
    }

    private sealed class Answer(Body body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // TooLong is 24 + 100 = 124 bytes and still starts like the good picture, so only the
            // cap can refuse it. Missing falls to the default and carries good bytes, which leaves
            // its 404 status as the sole reason for refusal.
            var bytes = body switch
            {
                Body.TooLong or Body.TooLongWithoutLength => [.. Png, .. new byte[100]],
                Body.NotPng => "<html>not a picture</html>"u8.ToArray(),
                _ => Png,
            };
            // ByteArrayContent announces a Content-Length. StreamContent cannot work one out from
            // a stream that does not seek, so there the cap has to be enforced while reading.
            HttpContent content = body is Body.PngWithoutLength or Body.TooLongWithoutLength
                ? new StreamContent(new UnseekableStream(bytes))
                : new ByteArrayContent(bytes);
            var status = body == Body.Missing ? HttpStatusCode.NotFound : HttpStatusCode.OK;
            return Task.FromResult(new HttpResponseMessage(status) { Content = content });
        }
    }

    /// <summary>A body whose length is not known in advance, as a chunked answer.</summary>
    private sealed class UnseekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
