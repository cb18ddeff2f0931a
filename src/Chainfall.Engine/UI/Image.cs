namespace Chainfall.Engine.UI;

/// <summary>Draws a picture stretched over its node's rectangle, tinted by <see cref="Graphic.Color"/>;
/// with no picture it draws a plain rectangle of that colour.</summary>
public sealed class Image : Graphic
{
    public Picture? Sprite;

    /// <summary>Keep the picture's aspect inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>Sizes the node to the picture's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
            Node.Size = new System.Numerics.Vector2(Sprite.Width, Sprite.Height);
    }
}
