using Chainfall.Engine;

namespace Chainfall.Game.Battle;

/// <summary>Opens the title screen as soon as it starts.</summary>
public sealed class locationManager : Component
{
    protected override void Start() => engine.scenes.LoadScene(engine.scenes.Has("Title") ? "Title" : ChainfallGame.FirstScene);
}
