using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.PlayField;

/// <summary>Fades an effect out (and lets it drift upwards) after a short hold, so pops and popups read as
/// brief flashes; the object itself is removed by <see cref="EffectRemover"/>.</summary>
public sealed class EffectFade : Component
{
    /// <summary>Seconds at full strength before the fade begins.</summary>
    public float Hold = 0.15f;

    /// <summary>Seconds the fade takes.</summary>
    public float Duration = 0.45f;

    /// <summary>Upward drift in canvas units per second.</summary>
    public float Rise;

    private readonly List<Graphic> _graphics = [];
    private readonly List<float> _alphas = [];
    private float _age;

    protected override void Start()
    {
        Node.GetComponentsInChildren(_graphics);
        foreach (var g in _graphics)
            _alphas.Add(g.Color.A);
    }

    protected override void Update()
    {
        var dt = Engine.DeltaTime;
        _age += dt;
        if (Rise != 0f)
            Node.AnchoredPosition = Node.AnchoredPosition with { Y = Node.AnchoredPosition.Y + Rise * dt };
        var strength = Duration <= 0f ? 0f : Math.Clamp(1f - (_age - Hold) / Duration, 0f, 1f);
        for (var i = 0; i < _graphics.Count; i++)
            _graphics[i].Color = _graphics[i].Color.WithAlpha(_alphas[i] * strength);
    }
}
