using Chainfall.Engine.UI;

namespace Chainfall.Game.Services;

/// <summary>Fetches a profile picture by address. The caller has already checked the address; the service
/// stops reading past <c>maxBytes</c> and answers null for anything that is not a picture.</summary>
public interface IPictureService
{
    Task<Picture?> DownloadAsync(Uri address, int maxBytes);
}
