using Chainfall.Engine;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Chainfall.Game.Services;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Battle;

/// <summary>
/// A picture on a player card. A profile picture is fetched only from our own game server's address and
/// only up to <see cref="MaxPictureBytes"/>; any other address, a failed download, or none at all shows
/// the default picture. The last download to finish wins.
/// </summary>
public sealed class ImageScript : Component
{
    public const string DefaultPicture = "Image/profile_default";
    public const int MaxPictureBytes = 256 * 1024;

    public Image? img;

    private int _request;

    private Image? Image => img ??= GetComponent<Image>();

    /// <summary>Shows the picture "Image/" + <paramref name="fileName"/>.</summary>
    public void setImg(string fileName)
    {
        if (Image != null)
            Image.Sprite = Engine.Resources.LoadPicture("Image/" + fileName);
    }

    public void ShowDefault()
    {
        _request++;
        if (Image != null)
            Image.Sprite = Engine.Resources.LoadPicture(DefaultPicture);
    }

    /// <summary>Fetches the picture at <paramref name="url"/> when it is on our own server; the default otherwise.</summary>
    public void setProfileImg(string url)
    {
        if (!IsOwnServer(url, GameServices.ServerUrl, out var address) || GameServices.Pictures is not { } pictures)
        {
            ShowDefault();
            return;
        }
        var request = ++_request;
        pictures.DownloadAsync(address, MaxPictureBytes).ContinueWith(t => Engine.Post(() =>
        {
            if (IsDestroyed || request != _request)
                return;
            var file = t.ValueOrDefault();
            var picture = file != null ? Engine.Resources.AddPictureFile(ProfilePath(address), file) : null;
            if (picture == null)
            {
                Engine.Log.LogInformation("profile picture could not be fetched; showing the default");
                ShowDefault();
                return;
            }
            if (Image != null)
                Image.Sprite = picture;
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The resource path a downloaded picture is shown under: one per address.</summary>
    public static string ProfilePath(Uri address) =>
        "Profile/" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(address.AbsoluteUri)));

    /// <summary>An absolute http(s) address with the scheme, host and port of the game server.</summary>
    public static bool IsOwnServer(string url, string serverUrl, out Uri address)
    {
        address = null!;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !Uri.TryCreate(serverUrl, UriKind.Absolute, out var server))
            return false;
        if (u.Scheme is not ("http" or "https") || u.UserInfo.Length > 0)
            return false;
        if (u.Scheme != server.Scheme || !string.Equals(u.Host, server.Host, StringComparison.OrdinalIgnoreCase) || u.Port != server.Port)
            return false;
        address = u;
        return true;
    }
}
