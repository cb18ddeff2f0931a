namespace Chainfall.Engine.Device;

/// <summary>The machine the game runs on: its locale and a way to open links.</summary>
public interface IDevice
{
    /// <summary>The country of the default locale as two lower-case letters ("kr", "jp", "us"), or "" when unknown.</summary>
    string LocaleCountry { get; }

    /// <summary>Opens a web address with the desktop's link opener.</summary>
    void OpenUrl(string url);
}
