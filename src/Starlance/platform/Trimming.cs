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

    /// <summary>Why calling methods by name in the cloner's expressions is safe.</summary>
    public const string KeptByDependency =
        "The methods the expressions call by name are kept by the DynamicDependency attributes beside them.";

    /// <summary>Why looking up a working collection's Clear is safe.</summary>
    public const string ClearOrRemake =
        "A collection whose Clear the trimmer removed has none to find: such a component is then made " +
        "new at every clone, as one with any other working object is.";
}
