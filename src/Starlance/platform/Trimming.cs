// What a trimmed release build must keep of the component types: the cloner, the hook table and
// button wiring find fields, constructors and methods by reflection.
using System.Diagnostics.CodeAnalysis;

namespace Starlance.Platform;

internal static class Trimming
{
    /// <summary>The members of every component type that the engine looks up by reflection.</summary>
    public const DynamicallyAccessedMemberTypes ComponentMembers =
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>Why the look-ups on a component's type are safe: <see cref="Component"/> carries <see cref="ComponentMembers"/>.</summary>
    public const string ComponentTypes =
        "The types looked up are component types (and their bases, components too): Component's own " +
        "DynamicallyAccessedMembers keeps these members on every one of them.";
}
