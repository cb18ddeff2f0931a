using System.Diagnostics;

namespace Chainfall.EndToEnd;

/// <summary>One X display for several program windows: the current one, or an Xvfb of our own when there is none.</summary>
internal sealed class SharedDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public SharedDisplay()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            Name = current;
            return;
        }
        // -displayfd 1: Xvfb picks a free display and writes its number once it accepts clients.
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        _ = _xvfb.StandardError.ReadToEndAsync();
        var line = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line))
            throw new InvalidOperationException("Xvfb did not report a display");
        Name = ":" + line.Trim();
    }

    public string Name { get; }

    public void Dispose()
    {
        if (_xvfb == null)
            return;
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        _xvfb.Dispose();
    }
}
