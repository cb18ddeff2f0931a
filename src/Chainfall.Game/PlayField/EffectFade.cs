using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.PlayField;

/// <summary>Fades an effect out (and lets it drift upwards) after a short hold, so pops and popups read as
/// brief flashes; the object itself is removed by <see cref="EffectRemover"/>.</summary>
public sealed class EffectFade : Component
{
    /// <summary>Seconds at full strength before the fade begins.</summary>
    public float hold = 0.15f;

    /// <summary>Seconds the fade takes.</summary>
    public float duration = 0.45f;

    /// <summary>Upward drift in canvas units per second.</summary>
    public float rise;

    private readonly List<Graphic> _graphics = [];
    private readonly List<float> _alphas = [];
    private float _age;

    protected override void Start()
    {
        node.GetComponentsInChildren(_graphics);
        foreach (var g in _graphics)
            _alphas.Add(g.color.a);
    }

    protected override void Update()
    {
        var dt = engine.deltaTime;
        _age += dt;
        if (rise != 0f)
            node.anchoredPosition = node.anchoredPosition with { Y = node.anchoredPosition.Y + rise * dt };
        var strength = duration <= 0f ? 0f : Math.Clamp(1f - (_age - hold) / duration, 0f, 1f);
        for (var i = 0; i < _graphics.Count; i++)
            _graphics[i].color = _graphics[i].color.WithAlpha(_alphas[i] * strength);
    }
}
