namespace Chainfall.Engine.UI;

/// <summary>Draws a picture stretched over its node's rectangle, tinted by <see cref="Graphic.color"/>;
/// with no picture it draws a plain rectangle of that colour.</summary>
public sealed class Image : Graphic
{
    public Picture? sprite;

    /// <summary>Keep the picture's aspect inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;

    /// <summary>Sizes the node to the picture's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null)
            node.size = new System.Numerics.Vector2(sprite.width, sprite.height);
    }
}
