using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Chainfall.Server.Tests.Support;

/// <summary>
/// The server program in a process of its own, as an operator runs it, for what only a real process shows:
/// being killed outright, with no stop handlers run.
/// </summary>
public sealed class ServerProgram : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly Process _process;

    private ServerProgram(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Starts the program on a free loopback port with <paramref name="options"/> and waits until it is ready.</summary>
    public static async Task<ServerProgram> StartAsync(IEnumerable<string> options)
    {
        var address = new Uri($"http://127.0.0.1:{FreePort()}");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { typeof(ServerHost).Assembly.Location, "--urls", address.ToString() }.Concat(options))
            start.ArgumentList.Add(arg);
        var program = new ServerProgram(Process.Start(start)!, address);
        program._process.OutputDataReceived += (_, _) => { };
        program._process.ErrorDataReceived += (_, _) => { };
        program._process.BeginOutputReadLine();
        program._process.BeginErrorReadLine();
        try
        {
            await program.WaitUntilReadyAsync();
        }
        catch
        {
            // A program that failed to start must not outlive the test.
            await program.DisposeAsync();
            throw;
        }
        return program;
    }

    /// <summary>Ends the process at once (SIGKILL): nothing of its own gets to run, as when its machine dies.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    private async Task WaitUntilReadyAsync()
    {
        using var http = new HttpClient { BaseAddress = Address };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(clock.Elapsed < Patience && !_process.HasExited, "the server program did not become ready");
            try
            {
                using var ready = await http.GetAsync("/health/ready");
                if (ready.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            await KillAsync();
        _process.Dispose();
    }
}
