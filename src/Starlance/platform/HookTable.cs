// Which hooks a component type overrides, looked up once per type, so the frame lists only
// the components that have a frame call.
namespace Starlance.Platform;

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal sealed class HookTable
{
    private static readonly Dictionary<Type, HookTable> s_tables = new();
    public bool HasUpdate { get; private init; }

    /// <summary>Overrides the creation call, the frame call or a contact call: without any, starting it does nothing.</summary>
    public bool HasCalls { get; private init; }

    /// <summary>Overrides one of the contact calls.</summary>
    public bool HasContact { get; private init; }

    private static readonly Type[] s_contact = [typeof(GameObject)];

    private static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Trimming.ComponentMembers)] Type t, string name, Type[] args)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, args);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    public static HookTable Of([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Trimming.ComponentMembers)] Type t)
    {
        lock (s_tables)
        {
            if (s_tables.TryGetValue(t, out var table)) return table;
            bool update = Overrides(t, "Update", Type.EmptyTypes);
            bool contact = Overrides(t, "OnContactBegin", s_contact) || Overrides(t, "OnContactStay", s_contact) || Overrides(t, "OnContactEnd", s_contact);
            table = new HookTable
            {
                HasUpdate = update,
                HasContact = contact,
                HasCalls = update || contact || Overrides(t, "Start", Type.EmptyTypes),
            };
            s_tables[t] = table;
            return table;
        }
    }
}
