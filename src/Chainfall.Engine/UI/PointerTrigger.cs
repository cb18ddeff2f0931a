namespace Chainfall.Engine.UI;

/// <summary>
/// Pointer press and release on a node, whether or not a button on it is interactable: a list that is
/// dragged by its items needs the press of a locked item too. Like a button, it needs a
/// <see cref="Graphic"/> on its node (or below it) to be hit; the release goes to the node that was pressed.
/// </summary>
public sealed class PointerTrigger : Component
{
    public UiEvent OnDown = new();
    public UiEvent OnUp = new();
}
