namespace Chainfall.Engine.UI;

/// <summary>Something drawn: a colour with alpha and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>When true the graphic takes pointer hits, so buttons under it are not reached.</summary>
    public bool RaycastTarget = true;
}
