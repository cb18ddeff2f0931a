using Chainfall.Engine;

namespace Chainfall.Game.FrontEnd;

/// <summary>The launch scene's only component: it opens the title as soon as it starts.</summary>
public sealed class locationManager : Component
{
    public const string TitleScene = "Title";

    protected override void Start() => engine.scenes.LoadScene(TitleScene);
}
