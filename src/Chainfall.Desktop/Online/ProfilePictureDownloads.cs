using System.Security.Cryptography;
using System.Text;
using Chainfall.Game.Services;
using Microsoft.Extensions.Logging;

namespace Chainfall.Desktop.Online;

/// <summary>
/// Profile pictures fetched over HTTP into the profile's data directory, one file per address. A body
/// longer than the cap, an answer that is not a success, or bytes that are not a PNG give no file.
/// </summary>
public sealed class ProfilePictureDownloads(HttpClient http, string folder, ILogger log) : IPictureService
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a];

    public async Task<string?> DownloadAsync(Uri address, int maxBytes)
    {
        try
        {
            using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > maxBytes)
                return null;
            await using var body = await response.Content.ReadAsStreamAsync();
            var bytes = new byte[maxBytes + 1];
            var length = 0;
            int read;
            while (length < bytes.Length && (read = await body.ReadAsync(bytes.AsMemory(length))) > 0)
                length += read;
            if (length > maxBytes || !bytes.AsSpan(0, length).StartsWith(PngSignature))
                return null;
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address.AbsoluteUri))) + ".png");
            // Written aside and moved in, so a picture being drawn is never a torn file; cards asking at once each write their own.
            var temp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
            await File.WriteAllBytesAsync(temp, bytes.AsMemory(0, length));
            File.Move(temp, file, overwrite: true);
            return file;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            log.LogInformation("profile picture {Address} not fetched: {Reason}", address, e.Message);
            return null;
        }
    }
}
