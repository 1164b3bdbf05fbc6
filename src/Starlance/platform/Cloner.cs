using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Starlance.Platform;

/// <summary>
/// Copies components for cloning. Each component type gets, once, a compiled copier that copies every
/// field and redirects references into the clone; no reflection runs per clone.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, CloneMap>> s_copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_factories = new();

    /// <summary>A fresh component of the same type as <paramref name="src"/>, fields not yet copied.</summary>
    public static Component New(Component src) => s_factories.GetOrAdd(src.GetType(), MakeFactory)();

    /// <summary>Copies every field of <paramref name="src"/> into <paramref name="dst"/>, redirecting references through the map.</summary>
    public static void CopyInto(Component src, Component dst, CloneMap map) =>
        s_copiers.GetOrAdd(src.GetType(), MakeCopier)(src, dst, map);

    private static Func<Component> MakeFactory(Type t)
    {
        var ctor = t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Component {t.Name} needs a constructor without arguments to be cloned.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }

    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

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
                if (et == typeof(GameObject))
                    value = Expression.Call(mapP, nameof(CloneMap.Objects), null, value);
                else if (typeof(Component).IsAssignableFrom(et))
                    value = Expression.Call(mapP, nameof(CloneMap.Comps), [et], value);
                else
                    value = Expression.Call(typeof(Cloner), nameof(CopyArray), [et], value);
            }
            else if (!ft.IsValueType && ft != typeof(string) && !IsImmutable(ft))
                throw new InvalidOperationException($"{t.Name}.{f.Name} is a {ft.Name}: a clone would share it. Components hold values, strings, scene objects, components and arrays of these.");
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        var block = Expression.Block([src, dst], body);
        return Expression.Lambda<Action<Component, Component, CloneMap>>(block, srcP, dstP, mapP).Compile();
    }

    private static bool IsImmutable(Type t) => t.IsDefined(typeof(ImmutableAttribute), inherit: false);

    private static T[]? CopyArray<T>(T[]? a) => a is null ? null : (T[])a.Clone();
}

/// <summary>Marks a reference type that clones may share because nothing ever changes it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ImmutableAttribute : Attribute;

/// <summary>Template object to clone object, filled while a hierarchy is copied.</summary>
internal sealed class CloneMap
{
    private readonly Dictionary<GameObject, GameObject> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Component> _components = new(ReferenceEqualityComparer.Instance);

    public void Add(GameObject from, GameObject to) => _objects[from] = to;
    public void Add(Component from, Component to) => _components[from] = to;

    public void Clear()
    {
        _objects.Clear();
        _components.Clear();
    }

    public GameObject? Object(GameObject? o) => o is not null && _objects.TryGetValue(o, out var c) ? c : o;

    public Component? Comp(Component? o) => o is not null && _components.TryGetValue(o, out var c) ? c : o;

    public GameObject?[]? Objects(GameObject?[]? a)
    {
        if (a is null) return null;
        var r = new GameObject?[a.Length];
        for (int i = 0; i < a.Length; i++) r[i] = Object(a[i]);
        return r;
    }

    public T?[]? Comps<T>(T?[]? a) where T : Component
    {
        if (a is null) return null;
        var r = new T?[a.Length];
        for (int i = 0; i < a.Length; i++) r[i] = (T?)Comp(a[i]);
        return r;
    }
}
