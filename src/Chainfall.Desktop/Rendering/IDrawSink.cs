namespace Chainfall.Desktop.Rendering;

/// <summary>Where a <see cref="DrawQueue"/> sends its groups: the drawing library, or a recorder in tests.</summary>
public interface IDrawSink
{
    void BeginGroup(uint texture);

    /// <summary>One command's quads, four vertices each, in the command's colour (RGBA, red in the low byte).</summary>
    void Draw(in DrawQueue.Command command, ReadOnlySpan<DrawQueue.Vertex> vertices);

    void EndGroup();
}
