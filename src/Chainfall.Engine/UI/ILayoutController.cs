namespace Chainfall.Engine.UI;

/// <summary>A component that places its node's children; run once per frame after the updates.</summary>
public interface ILayoutController
{
    void Layout();
}
