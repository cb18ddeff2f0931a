using Chainfall.Game.Services;

namespace Chainfall.Game.Tests.Services;

/// <summary>Cloud records over the in-memory store whose answers are held back while <see cref="Held"/> is set, then released one by one.</summary>
internal sealed class GatedCloud(ICloudRecordService inner) : ICloudRecordService
{
    private readonly Queue<(Func<Task<CloudResult>> call, TaskCompletionSource<CloudResult> done)> _waiting = new();

    public bool Held { get; set; }

    /// <summary>A status that replaces the store's answer (for a failing write or read); null passes the real answer.</summary>
    public CloudStatus? Forced { get; set; }

    public int Saves { get; private set; }

    public int Waiting => _waiting.Count;

    public Task<CloudResult> SaveAsync(string key, string json, CancellationToken ct = default)
    {
        Saves++;
        return Run(() => inner.SaveAsync(key, json, ct));
    }

    public Task<CloudResult> LoadAsync(string key, CancellationToken ct = default) => Run(() => inner.LoadAsync(key, ct));

    /// <summary>The answer to the dependency check; while null the check never finishes.</summary>
    public bool? Dependencies { get; set; } = true;

    public Task<bool> CheckDependenciesAsync(CancellationToken ct = default) =>
        Dependencies is { } ok ? Task.FromResult(ok) : new TaskCompletionSource<bool>().Task;

    /// <summary>Lets the oldest held call go through.</summary>
    public void ReleaseOne()
    {
        var (call, done) = _waiting.Dequeue();
        Answer(call).ContinueWith(t => done.SetResult(t.Result), TaskScheduler.Default);
    }

    private Task<CloudResult> Run(Func<Task<CloudResult>> call)
    {
        if (!Held)
            return Answer(call);
        var done = new TaskCompletionSource<CloudResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waiting.Enqueue((call, done));
        return done.Task;
    }

    private async Task<CloudResult> Answer(Func<Task<CloudResult>> call)
    {
        var result = await call();
        return Forced is { } status ? new CloudResult(status) : result;
    }
}
