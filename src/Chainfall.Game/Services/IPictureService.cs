namespace Chainfall.Game.Services;

/// <summary>Fetches a profile picture by address into a local PNG file. The caller has already checked the
/// address; the service stops reading past <c>maxBytes</c> and answers null for anything that is not a PNG.</summary>
public interface IPictureService
{
    Task<string?> DownloadAsync(Uri address, int maxBytes);
}
