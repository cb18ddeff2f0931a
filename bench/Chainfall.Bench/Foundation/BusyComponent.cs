using System.Collections;
using Chainfall.Engine;

namespace Chainfall.Bench.Foundation;

/// <summary>Ordinary per-frame game work for the allocation count: an update, a repeating call and a sequence.</summary>
internal sealed class BusyComponent : Component
{
    public int Ticks;
    public int Repeats;

    protected override void Start()
    {
        InvokeRepeating(nameof(Repeat), 0.1f, 0.1f);
        StartCoroutine(EveryFrame());
    }

    protected override void Update() => Ticks++;

    private void Repeat() => Repeats++;

    private IEnumerator EveryFrame()
    {
        while (true)
            yield return null;
    }
}
