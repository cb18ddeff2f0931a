using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;
using Chainfall.Protocol.Verification;
using Microsoft.Extensions.Options;

namespace Chainfall.Server.Verification;

/// <summary>
/// A few worker processes of the verifier program, each re-playing one replay at a time through the game's
/// own code (which keeps its state per process and never runs in the web process). A worker that answers
/// nothing within the time limit, exits, or grows past its memory limit is stopped and replaced; the
/// replay that did it is refused. Workers start when first needed.
/// </summary>
public sealed class VerifierPool : IReplayVerifier, IDisposable
{
    public const string ProgramFile = "Chainfall.Verifier.dll";

    /// <summary>The natively compiled verifier that a release package ships beside its program instead.</summary>
    public const string NativeProgramFile = "Chainfall.Verifier";

    private readonly ServerOptions _options;
    private readonly ILogger<VerifierPool> _log;
    private readonly Channel<Worker?> _idle;
    private long _nextId;
    private bool _disposed;

    public VerifierPool(IOptions<ServerOptions> options, ILogger<VerifierPool> log)
    {
        _options = options.Value;
        _log = log;
        var size = Math.Max(1, _options.VerifierWorkers);
        _idle = Channel.CreateBounded<Worker?>(size);
        // Empty slots: a worker is started in a slot the first time it is taken.
        for (var i = 0; i < size; i++)
            _idle.Writer.TryWrite(null);
    }

    public string ProgramPath => _options.VerifierPath.Length > 0 ? _options.VerifierPath : DefaultProgram();

    // A build has the verifier's assembly beside its own; a native package has the verifier's own executable there.
    private static string DefaultProgram()
    {
        var managed = Path.Combine(AppContext.BaseDirectory, ProgramFile);
        var native = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? NativeProgramFile + ".exe" : NativeProgramFile);
        return !File.Exists(managed) && File.Exists(native) ? native : managed;
    }

    public async Task<VerifyResponse> VerifyAsync(byte[] replay, CancellationToken ct)
    {
        var worker = await _idle.Reader.ReadAsync(ct);
        try
        {
            worker ??= Start();
            if (worker == null)
                return new VerifyResponse(0, false, "no verifier is available to check the replay; try again later");
            var id = Interlocked.Increment(ref _nextId);
            var request = new VerifyRequest(id, Convert.ToBase64String(replay), _options.MaxReplaySteps, _options.MaxReplayInputs);
            var answer = await worker.AskAsync(request, _options.VerifierTimeout, ct);
            if (answer == null || answer.Id != id)
            {
                _log.LogWarning("verifier worker {Pid} gave no answer in time or died; replaced", worker.Pid);
                worker.Dispose();
                worker = null;
                return new VerifyResponse(id, false, $"the replay could not be checked within {_options.VerifierTimeout.TotalSeconds:0} s");
            }
            if (worker.MemoryBytes > (long)_options.VerifierMemoryMegabytes * 2 * 1024 * 1024)
            {
                _log.LogWarning("verifier worker {Pid} grew to {Bytes} bytes; replaced", worker.Pid, worker.MemoryBytes);
                worker.Dispose();
                worker = null;
            }
            return answer;
        }
        finally
        {
            if (_disposed)
                worker?.Dispose();
            else
                _idle.Writer.TryWrite(worker);
        }
    }

    private Worker? Start()
    {
        var path = ProgramPath;
        if (!File.Exists(path))
        {
            _log.LogError("the verifier program {Path} is missing: scores that need a replay are refused", path);
            return null;
        }
        // A .dll runs on the installed runtime; anything else (a natively compiled verifier of a package) runs itself.
        var managed = path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo
        {
            FileName = managed ? "dotnet" : path,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (managed)
            start.ArgumentList.Add(path);
        // The runtime itself refuses to let the worker's managed heap pass this; the pool watches the rest.
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + ((long)_options.VerifierMemoryMegabytes * 1024 * 1024).ToString("x");
        var process = Process.Start(start) ?? throw new InvalidOperationException("the verifier did not start");
        _log.LogInformation("verifier worker {Pid} started from {Path}", process.Id, path);
        return new Worker(process, _log);
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.Reader.TryRead(out var worker))
            worker?.Dispose();
    }

    private sealed class Worker : IDisposable
    {
        private readonly Process _process;

        public Worker(Process process, ILogger log)
        {
            _process = process;
            // Its error stream is the operator's: read it, so that a talkative worker never blocks on a full pipe.
            _ = Task.Run(async () =>
            {
                while (await process.StandardError.ReadLineAsync() is { } line)
                    log.LogWarning("verifier worker {Pid}: {Line}", process.Id, line);
            });
        }

        public int Pid => _process.Id;

        public long MemoryBytes
        {
            get
            {
                _process.Refresh();
                return _process.HasExited ? 0 : _process.WorkingSet64;
            }
        }

        public async Task<VerifyResponse?> AskAsync(VerifyRequest request, TimeSpan limit, CancellationToken ct)
        {
            if (_process.HasExited)
                return null;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(limit);
            try
            {
                await _process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(request, VerifierJson.Default.VerifyRequest).AsMemory(), timeout.Token);
                await _process.StandardInput.FlushAsync(timeout.Token);
                var line = await _process.StandardOutput.ReadLineAsync(timeout.Token);
                return line == null ? null : JsonSerializer.Deserialize(line, VerifierJson.Default.VerifyResponse);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or JsonException)
            {
                return null;
            }
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                    _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Gone already.
            }
            _process.Dispose();
        }
    }
}
