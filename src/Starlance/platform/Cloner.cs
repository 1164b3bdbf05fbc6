using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Starlance.Platform;

/// <summary>
/// Copies components for cloning. Each component type gets, once, a compiled copier that copies every
/// field and redirects references into the clone; no reflection runs per clone.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, CloneMap>> s_copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_factories = new();

    private static readonly ConcurrentDictionary<Type, Resetter> s_resetters = new();

    // Each type's copier, maker and resetter are compiled once, under one lock: a game and the warm-up
    // that clone a type first at the same time would otherwise both compile it, and the compiled code
    // left over would be finalized while the game plays.
    private static readonly object s_making = new();

    private static T Made<T>(ConcurrentDictionary<Type, T> cache, Type t, Func<Type, T> make)
    {
        if (cache.TryGetValue(t, out var made)) return made;
        lock (s_making) return cache.GetOrAdd(t, make);
    }

    /// <summary>A fresh component of the same type as <paramref name="src"/>, fields not yet copied.</summary>
    public static Component New(Component src) => Made(s_factories, src.GetType(), MakeFactory)();

    /// <summary>Whether a removed component of this type can be made new again (see <see cref="Reset"/>).</summary>
    public static bool CanReset(Type t) => Made(s_resetters, t, MakeResetter).Reset is not null;

    /// <summary>
    /// Puts the fields left out of cloning back as a new component has them: values and texts as the
    /// constructor leaves them, working collections emptied, references dropped. The component's own
    /// delegates (a method of its own, cached) are kept: they make the very same call.
    /// </summary>
    public static void Reset(Component c) => Reset(c, Made(s_resetters, c.GetType(), MakeResetter));

    internal static Resetter ResetterOf(Type t) => Made(s_resetters, t, MakeResetter);

    internal static Action<Component, Component, CloneMap> CopierOf(Type t) => Made(s_copiers, t, MakeCopier);

    /// <summary>Compiles a type's copier and maker ahead (<see cref="Warmup.Cloning"/>); a type that cannot be cloned is left to fail where it is cloned.</summary>
    internal static void Prepare(Type t)
    {
        try
        {
            Made(s_factories, t, MakeFactory);
            Made(s_copiers, t, MakeCopier);
        }
        catch (InvalidOperationException) { }
    }

    internal static void Reset(Component c, Resetter r)
    {
        c._started = false;
        c._queuedStart = false;
        c._registered = false;
        r.Reset!(c, r.Prototype!);
    }

    /// <summary>Copies every field of <paramref name="src"/> into <paramref name="dst"/>, redirecting references through the map.</summary>
    public static void CopyInto(Component src, Component dst, CloneMap map) =>
        Made(s_copiers, src.GetType(), MakeCopier)(src, dst, map);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.ComponentTypes)]
    private static Func<Component> MakeFactory(Type t)
    {
        var ctor = t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Component {t.Name} needs a constructor without arguments to be cloned.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }

    internal sealed record Resetter(Component? Prototype, Action<Component, Component>? Reset);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.KeptByDependency)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.ClearOrRemake)]
    [DynamicDependency(nameof(OwnDelegate), typeof(Cloner))]
    [DynamicDependency("Copy(System.Array,System.Array,System.Int32)", typeof(Array))]
    private static Resetter MakeResetter(Type t)
    {
        Component proto;
        try { proto = Made(s_factories, t, MakeFactory)(); }
        catch (Exception) { return new Resetter(null, null); }
        var cP = Expression.Parameter(typeof(Component), "c");
        var pP = Expression.Parameter(typeof(Component), "p");
        var c = Expression.Variable(t, "d");
        var p = Expression.Variable(t, "s");
        var body = new List<Expression>
        {
            Expression.Assign(c, Expression.Convert(cP, t)),
            Expression.Assign(p, Expression.Convert(pP, t)),
        };
        foreach (var f in AllFields(t))
        {
            // The base type's bookkeeping is the engine's (above); the owner stays.
            if (f.DeclaringType == typeof(Component) || !f.IsDefined(typeof(NonClonedAttribute))) continue;
            var ft = f.FieldType;
            object? protoValue = f.GetValue(proto);
            var dst = Expression.Field(c, f);
            var from = Expression.Field(p, f);
            if (f.IsInitOnly)
            {
                // Never assigned again: a value stays as made; a working collection is emptied. A delegate
                // the constructor made of the component's own method is the clone's own: it stays.
                if (ft.IsValueType || protoValue is null || protoValue is string || IsImmutable(ft)) continue;
                if (protoValue is Delegate own && ReferenceEquals(own.Target, proto)) continue;
                if (ft.IsArray && ft.GetElementType()!.IsValueType)
                {
                    body.Add(Expression.Call(typeof(Array), nameof(Array.Copy), null,
                        Expression.Convert(from, typeof(Array)), Expression.Convert(dst, typeof(Array)), Expression.ArrayLength(from)));
                    continue;
                }
                var clear = ft.GetMethod("Clear", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                if (clear is null) return new Resetter(null, null);
                body.Add(Expression.Call(dst, clear));
                continue;
            }
            if (typeof(Delegate).IsAssignableFrom(ft))
            {
                if (protoValue is Delegate d && ReferenceEquals(d.Target, proto)) return new Resetter(null, null);
                body.Add(Expression.Assign(dst, Expression.Condition(
                    Expression.Call(typeof(Cloner), nameof(OwnDelegate), null, Expression.Convert(dst, typeof(Delegate)), c),
                    dst, from)));
                continue;
            }
            if (ft.IsValueType || protoValue is null || protoValue is string || IsImmutable(ft))
            {
                body.Add(Expression.Assign(dst, from));
                continue;
            }
            if (ft.IsArray && ft.GetElementType()!.IsValueType)
            {
                body.Add(Expression.Assign(dst, Expression.Convert(
                    Expression.Call(Expression.Convert(from, typeof(Array)), typeof(Array).GetMethod(nameof(Array.Clone))!), ft)));
                continue;
            }
            // A working object made by the constructor and assignable: the clone's own one cannot be told apart
            // from one it was given, so such components are made new every time.
            return new Resetter(null, null);
        }
        if (body.Count == 2) return new Resetter(proto, static (_, _) => { });
        var block = Expression.Block([c, p], body);
        return new Resetter(proto, Expression.Lambda<Action<Component, Component>>(block, cP, pP).Compile());
    }

    private static bool OwnDelegate(Delegate? d, Component c) => d is not null && ReferenceEquals(d.Target, c);

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_links = new();

    /// <summary>The cloned fields of a component type that can name another object: objects, components and arrays of them.</summary>
    internal static FieldInfo[] LinksOf(Type t) => s_links.GetOrAdd(t, static t => AllFields(t)
        .Where(f => !f.IsDefined(typeof(NonClonedAttribute)))
        .Where(f => IsLink(f.FieldType) || f.FieldType.IsArray && f.FieldType.GetArrayRank() == 1 && IsLink(f.FieldType.GetElementType()!))
        .ToArray());

    private static bool IsLink(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.ComponentTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.ComponentTypes)]
    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.KeptByDependency)]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trimming.KeptByDependency)]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicMethods, typeof(CloneMap))]
    [DynamicDependency(nameof(CopyArray) + "``1", typeof(Cloner))] // the generic method, of one type argument
    private static Action<Component, Component, CloneMap> MakeCopier(Type t)
    {
        var srcP = Expression.Parameter(typeof(Component), "src");
        var dstP = Expression.Parameter(typeof(Component), "dst");
        var mapP = Expression.Parameter(typeof(CloneMap), "map");
        var src = Expression.Variable(t, "s");
        var dst = Expression.Variable(t, "d");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(srcP, t)),
            Expression.Assign(dst, Expression.Convert(dstP, t)),
        };
        int arrays = 0;
        foreach (var f in AllFields(t))
        {
            // Left as the constructor made them: a [NonCloned] readonly working list is the clone's own.
            if (f.IsDefined(typeof(NonClonedAttribute))) continue;
            if (f.IsInitOnly) throw new InvalidOperationException($"{t.Name}.{f.Name} is readonly: component fields must be assignable to be cloned (or [NonCloned]).");
            if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                throw new InvalidOperationException($"{t.Name}.{f.Name} holds a delegate, which cannot be redirected into a clone; mark it [NonCloned] and set it in Start.");
            Expression value = Expression.Field(src, f);
            var ft = f.FieldType;
            if (ft == typeof(GameObject))
                value = Expression.Call(mapP, nameof(CloneMap.Object), null, value);
            else if (typeof(Component).IsAssignableFrom(ft))
                value = Expression.Convert(Expression.Call(mapP, nameof(CloneMap.Comp), null, Expression.Convert(value, typeof(Component))), ft);
            else if (ft.IsArray && ft.GetArrayRank() == 1)
            {
                var et = ft.GetElementType()!;
                var slot = Expression.Constant(arrays++);
                var old = Expression.Field(dst, f);
                var owner = Expression.Convert(dst, typeof(Component));
                if (et == typeof(GameObject))
                    value = Expression.Call(mapP, nameof(CloneMap.Objects), null, value, old, owner, slot);
                else if (typeof(Component).IsAssignableFrom(et))
                    value = Expression.Call(mapP, nameof(CloneMap.Comps), [et], value, old, owner, slot);
                else
                    value = Expression.Call(typeof(Cloner), nameof(CopyArray), [et], value, old, owner, slot);
            }
            else if (!ft.IsValueType && ft != typeof(string) && !IsImmutable(ft))
                throw new InvalidOperationException($"{t.Name}.{f.Name} is a {ft.Name}: a clone would share it. Components hold values, strings, scene objects, components and arrays of these.");
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        var block = Expression.Block([src, dst], body);
        return Expression.Lambda<Action<Component, Component, CloneMap>>(block, srcP, dstP, mapP).Compile();
    }

    private static bool IsImmutable(Type t) => t.IsDefined(typeof(ImmutableAttribute), inherit: false);

    private static T[]? CopyArray<T>(T[]? a, T[]? old, Component owner, int slot)
    {
        if (a is null) return null;
        var r = OwnArray(old, a.Length, owner, slot);
        Array.Copy(a, r, a.Length);
        return r;
    }

    /// <summary>
    /// The array for a clone's field: a clone made again from a removed one refills the array the last
    /// copy made for that field, when the field still holds it and the length fits; otherwise a new one.
    /// </summary>
    internal static T[] OwnArray<T>(T[]? old, int length, Component owner, int slot)
    {
        var made = owner._arrays;
        if (old is not null && old.Length == length && made is not null && slot < made.Length && ReferenceEquals(made[slot], old))
            return old;
        var r = new T[length];
        if (made is null || made.Length <= slot)
        {
            Array.Resize(ref made, slot + 1);
            owner._arrays = made;
        }
        made[slot] = r;
        return r;
    }
}

/// <summary>Marks a reference type that clones may share because nothing ever changes it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ImmutableAttribute : Attribute;

/// <summary>
/// Template object to clone object, filled while a hierarchy is copied. A bullet's tree has a handful
/// of entries: they are looked up in a short list; a boss's many go to a table.
/// </summary>
internal sealed class CloneMap
{
    private const int Short = 16;

    // In a struct: a store into an object[] goes through a type check.
    private struct Pair
    {
        public object From;
        public object To;
    }

    private readonly Pair[] _short = new Pair[Short];
    private int _count;
    private readonly Dictionary<object, object> _table = new(ReferenceEqualityComparer.Instance);

    // A refill of a clone whose template is as it was: the template's parts and the clone's, index for
    // index, as the clone's record and its plan hold them; nothing is copied in.
    private GameObject[]? _fromObjects, _toObjects;
    private Component[]? _fromComps, _toComps;

    public void UsePlan(GameObject[] fromObjects, GameObject[] toObjects, Component[] fromComps, Component[] toComps)
    {
        _fromObjects = fromObjects;
        _toObjects = toObjects;
        _fromComps = fromComps;
        _toComps = toComps;
    }

    public void Add(GameObject from, GameObject to) => AddAny(from, to);
    public void Add(Component from, Component to) => AddAny(from, to);

    private void AddAny(object from, object to)
    {
        if (_count < Short)
        {
            ref var p = ref _short[_count];
            p.From = from;
            p.To = to;
        }
        else
        {
            if (_count == Short)
                for (int i = 0; i < Short; i++) _table[_short[i].From] = _short[i].To;
            _table[from] = to;
        }
        _count++;
    }

    public void Clear()
    {
        _fromObjects = _toObjects = null;
        _fromComps = _toComps = null;
        if (_count == 0) return;
        if (_count > Short) _table.Clear();
        Array.Clear(_short, 0, Math.Min(_count, Short));
        _count = 0;
    }

    private object? Find(object o)
    {
        if (_count <= Short)
        {
            var pairs = _short;
            for (int i = 0; i < _count; i++)
                if (ReferenceEquals(pairs[i].From, o)) return pairs[i].To;
            return null;
        }
        return _table.TryGetValue(o, out var c) ? c : null;
    }

    public GameObject? Object(GameObject? o) => Mapped(o, _fromObjects, _toObjects);

    public Component? Comp(Component? o) => Mapped(o, _fromComps, _toComps);

    // Through the plan's arrays when a refill gave them; else through the pairs.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T? Mapped<T>(T? o, T[]? from, T[]? to) where T : class
    {
        if (o is null) return null;
        if (from is not null)
        {
            for (int i = 0; i < from.Length; i++)
                if (ReferenceEquals(from[i], o)) return to![i];
            return o;
        }
        return (T?)Find(o) ?? o;
    }

    public GameObject?[]? Objects(GameObject?[]? a, GameObject?[]? old, Component owner, int slot)
    {
        if (a is null) return null;
        var r = Cloner.OwnArray(old, a.Length, owner, slot);
        for (int i = 0; i < a.Length; i++) r[i] = Object(a[i]);
        return r;
    }

    public T?[]? Comps<T>(T?[]? a, T?[]? old, Component owner, int slot) where T : Component
    {
        if (a is null) return null;
        var r = Cloner.OwnArray(old, a.Length, owner, slot);
        for (int i = 0; i < a.Length; i++) r[i] = (T?)Comp(a[i]);
        return r;
    }
}
