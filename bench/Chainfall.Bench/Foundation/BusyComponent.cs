using System.Collections;
using Chainfall.Engine;

namespace Chainfall.Bench.Foundation;

/// <summary>Ordinary per-frame game work for the allocation count: an update, a repeating call and a sequence.</summary>
internal sealed class BusyComponent : Component
{
    public int ticks;
    public int repeats;

    protected override void Start()
    {
        InvokeRepeating(nameof(Repeat), 0.1f, 0.1f);
        StartCoroutine(EveryFrame());
    }

    protected override void Update() => ticks++;

    private void Repeat() => repeats++;

    private IEnumerator EveryFrame()
    {
        while (true)
            yield return null;
    }
}
