using Chainfall.Engine;

namespace Chainfall.Game.PlayField;

/// <summary>Removes its effect object 2 s after the effect starts; the board never removes its effects itself.</summary>
public sealed class EffectRemover : Component
{
    public const float Lifetime = 2f;

    protected override void Start() => Invoke(nameof(remove), Lifetime);

    public void remove() => Destroy(Node);
}
