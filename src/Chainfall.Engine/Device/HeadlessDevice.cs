namespace Chainfall.Engine.Device;

/// <summary>A device for headless runs and tests: a fixed country, links recorded instead of opened.</summary>
public sealed class HeadlessDevice(string country = "") : IDevice
{
    private readonly List<string> _opened = [];

    public string LocaleCountry { get; set; } = country;

    public IReadOnlyList<string> OpenedUrls => _opened;

    public void OpenUrl(string url) => _opened.Add(url);
}
