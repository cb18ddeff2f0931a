using System.ComponentModel;
using System.Diagnostics;
using Chainfall.Engine.Device;
using Microsoft.Extensions.Logging;

namespace Chainfall.Desktop.Platform;

/// <summary>The desktop as a device: the locale's country from the environment (or the language the program
/// was started with), links opened with xdg-open.</summary>
public sealed class DesktopDevice(ILogger log, string? language = null) : IDevice
{
    public string LocaleCountry { get; } = language ?? CountryOf(
        FirstSet(Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"), Environment.GetEnvironmentVariable("LANG")));

    private static string? FirstSet(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrEmpty(v));

    /// <summary>The country of a POSIX locale name ("ko_KR.UTF-8" gives "kr"), or "" when it names none.</summary>
    public static string CountryOf(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
            return "";
        var end = locale.IndexOfAny(['.', '@']);
        var name = end >= 0 ? locale[..end] : locale;
        var underscore = name.IndexOf('_');
        if (underscore < 0 || name.Length - underscore - 1 != 2)
            return "";
        var country = name[(underscore + 1)..];
        return country.All(char.IsAsciiLetter) ? country.ToLowerInvariant() : "";
    }

    public void OpenUrl(string url)
    {
        // Only web links: anything else handed to the desktop opener could start a program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.LogWarning("refused to open {Url}: not a web address", url);
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Win32Exception ex)
        {
            log.LogWarning(ex, "could not open {Url}", url);
        }
    }
}
