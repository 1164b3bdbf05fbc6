// Which hooks a component type overrides, looked up once per type, so the frame lists only
// the components that have a frame call.
namespace Starlance.Platform;

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal sealed class HookTable
{
    private static readonly Dictionary<Type, HookTable> s_tables = new();
    public bool HasUpdate { get; private init; }

    public static HookTable Of(Type t)
    {
        lock (s_tables)
        {
            if (s_tables.TryGetValue(t, out var table)) return table;
            var m = t.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            table = new HookTable { HasUpdate = m is not null && m.DeclaringType != typeof(Component) };
            s_tables[t] = table;
            return table;
        }
    }
}
