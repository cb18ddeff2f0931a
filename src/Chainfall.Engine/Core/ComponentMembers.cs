using System.Diagnostics.CodeAnalysis;

namespace Chainfall.Engine;

/// <summary>
/// The members of every component type that the engine looks up by name: methods for delayed calls, buttons
/// and the update list, fields for copying templates. Marked on <see cref="Component"/>, so the compiler keeps
/// them on each type derived from it when the program is trimmed and compiled ahead of time.
/// </summary>
internal static class ComponentMembers
{
    public const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    /// <summary>Why walking up from a component type is safe: each base type up to <see cref="Component"/> is a
    /// component type too, so its members are kept by the same mark.</summary>
    public const string BaseTypesKept = "Every base type of a component type up to Component is a component type, kept by Component's mark.";
}
