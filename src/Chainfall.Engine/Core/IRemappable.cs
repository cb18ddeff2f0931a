namespace Chainfall.Engine;

/// <summary>A field value that holds references into a node tree and can be copied with them redirected
/// (used when a template is copied).</summary>
public interface IRemappable
{
    object CopyRemapped(Func<object?, object?> remap);
}
