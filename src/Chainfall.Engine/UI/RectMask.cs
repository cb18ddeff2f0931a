namespace Chainfall.Engine.UI;

/// <summary>Clips drawing and pointer hits of everything below its node to the node's rectangle.</summary>
public sealed class RectMask : Component
{
}
