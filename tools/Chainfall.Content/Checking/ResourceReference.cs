namespace Chainfall.Content.Checking;

/// <summary>How a resource literal in the game's code is used.</summary>
public enum ReferenceKind
{
    /// <summary>The literal is the whole path.</summary>
    Exact,

    /// <summary>The literal is followed by the language code: the path exists once per language.</summary>
    Localized,

    /// <summary>The literal starts a path that code completes (a number, a code): some resource must start with it.</summary>
    Prefix,

    /// <summary>A sound or music name from the catalogue.</summary>
    Sound,
}

/// <summary>One resource name found in the game's source, with where it was found.</summary>
public sealed record ResourceReference(string Literal, ReferenceKind Kind, string Source, int Line);
