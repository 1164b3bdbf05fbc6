using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Starlance.Platform;

/// <summary>
/// Runs, once a process, the placement arithmetic that play reaches only now and then (a child's world
/// matrix, rotation and bounds, a circle against a box, a placement set through a parent, a heading turned
/// by a rotation, the sort of the contacts found) and the writing of saved values, so that its code
/// is ready before a level's first frame instead of being compiled in the middle of a boss fight.
/// </summary>
internal static class Warmup
{
    private static int s_done;

    public static void Placement()
    {
        if (Interlocked.Exchange(ref s_done, 1) != 0) return;
        var parent = new GameObject("warm-up");
        parent.LocalEulerAngles = new Vector3(0, 0, 30);
        parent.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var child = new GameObject("warm-up child");
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 2, 0);
        child.LocalEulerAngles = new Vector3(0, 0, 45);
        var box = child.AddComponent<BoxArea>();
        box.Offset = new Vector3(0.5f, 0, 0);
        var circle = child.AddComponent<CircleArea>();
        box.GetBounds(out var bmin, out var bmax);
        circle.GetBounds(out var cmin, out var cmax);
        Keep(bmin + bmax + cmin + cmax + circle.CenterNow);
        Keep(circle.Overlaps(box) | box.Overlaps(circle));
        child.Position = new Vector3(3, 4, 0);
        child.EulerAngles = new Vector3(0, 0, 10);
        Keep(child.Position + child.LossyScale + child.EulerAngles);
        Keep(child.Rotation);
        Keep(Rotations.ToEuler(child.WorldMatrix.Translation.X > 0 ? child.Rotation : parent.Rotation));
        child.SetParent(null);
        Keep(child.Heading);
        // A heading turned by a rotation, as homing shots aim: called, not inlined here, so that the
        // method that play calls is the one compiled.
        Func<Vector3, Quaternion, Vector3> turn = Vector3.Transform;
        Keep(turn(Vector3.UnitX, child.Rotation));
        // The contact step's sort of the pairs it found, long enough to take every branch of the sort.
        Span<ulong> pairs = stackalloc ulong[48];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (ulong)((i * 37) % pairs.Length);
        pairs.Sort();
        Keep(pairs[0]);
        Saving();
    }

    // The file of saved values as the game's first frame writes it (its JSON writer, its encoder's
    // tables), made once here in memory, so that frame writes it with code ready.
    private static void Saving()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("warm-up", 1);
        store.SetString("warm-up text", "warm-up");
        Keep(store.Serialize().Length);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Keep<T>(T value) => GC.KeepAlive(value);

    /// <summary>
    /// Compiles, on a worker, the copier and the maker of every component type, which a type otherwise
    /// gets when it is first cloned: in a level's first frame, most of it; then each type's own start,
    /// frame and contact methods, of which the ready-made code of a release build leaves out a few (vector
    /// arithmetic it cannot fix for every processor ahead). Nothing is made or run, so the game plays as it
    /// would without it; a type that a level reaches first takes its own turn.
    /// </summary>
    public static Task Cloning() => Task.Run(CompileCloners);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the component types the trimmer kept are there to be compiled, and only those can be cloned.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only the methods the trimmer kept can be called, and only those are compiled.")]
    private static void CompileCloners()
    {
        var types = typeof(Component).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)).ToList();
        foreach (var t in types) Cloner.Prepare(t);
        foreach (var t in types)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsVirtual && !m.IsAbstract && m.GetBaseDefinition().DeclaringType == typeof(Component))
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
        }
    }
}
