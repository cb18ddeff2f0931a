using System.ComponentModel;
using System.Diagnostics;
using Chainfall.Server;

namespace Chainfall.Desktop.Online;

/// <summary>
/// The game server run as the server program beside this one: on the same address, with the same database in the
/// profile's data directory, its log lines appended to the given log file. It stops when this program closes its
/// input, which the system also does when this program ends without closing it.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    public const string ProgramName = "chainfall-server";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(50);

    private readonly Process _process;
    private readonly Task _logCopy;

    private ServerProcess(Process process, Task logCopy)
    {
        _process = process;
        _logCopy = logCopy;
    }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? ProgramName + ".exe" : ProgramName);

    /// <summary>Starts the server on <paramref name="address"/> and waits until it answers there; throws
    /// <see cref="IOException"/> when it cannot start, ends first or does not answer in time.</summary>
    public static ServerProcess Start(Uri address, string dataDirectory, string logFile)
    {
        Directory.CreateDirectory(dataDirectory);
        var start = new ProcessStartInfo(ProgramPath)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataDirectory,
        };
        start.ArgumentList.Add("--urls=" + address.GetLeftPart(UriPartial.Authority));
        start.ArgumentList.Add("--db=sqlite:" + Path.Combine(dataDirectory, ServerHost.DatabaseFileName));
        start.ArgumentList.Add("--until-input-closes");
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new IOException($"{ProgramPath} could not be started");
        }
        catch (Win32Exception e)
        {
            throw new IOException($"{ProgramPath} could not be started: {e.Message}", e);
        }
        var log = TextWriter.Synchronized(new StreamWriter(new FileStream(logFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true });
        var logCopy = Task.WhenAll(Copy(process.StandardOutput, log), Copy(process.StandardError, log)).ContinueWith(_ => log.Dispose(), TaskScheduler.Default);
        var server = new ServerProcess(process, logCopy);
        var waited = Stopwatch.StartNew();
        while (!OnlineConnection.Answers(address))
        {
            if (process.HasExited || waited.Elapsed > StartTimeout)
            {
                var reason = process.HasExited ? $"ended with exit code {process.ExitCode}" : $"did not answer within {StartTimeout.TotalSeconds} s";
                process.Kill(entireProcessTree: true);
                throw new IOException($"the server program {reason} (its log is {logFile})");
            }
            Thread.Sleep(PollInterval);
        }
        return server;
    }

    private static async Task Copy(StreamReader from, TextWriter to)
    {
        while (await from.ReadLineAsync() is { } line)
            await to.WriteLineAsync(line);
    }

    public async ValueTask DisposeAsync()
    {
        _process.StandardInput.Close();
        using (var wait = new CancellationTokenSource(StopTimeout))
        {
            try
            {
                await _process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
        await _logCopy;
        _process.Dispose();
    }
}
