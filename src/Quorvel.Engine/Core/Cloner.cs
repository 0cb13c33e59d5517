using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quorvel.Engine.Core;

/// <summary>
/// Copies an object tree with its components. Field values are copied; references to objects and
/// components inside the tree (also inside lists, arrays and delegates) are pointed at their copies,
/// and lists and arrays are copied so that the clone shares nothing mutable with its template.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldFixer[]> Fixers = new();

    public static SceneObject Clone(SceneObject template, Dictionary<object, object> map, List<Component> newComponents)
    {
        var copy = CopyTree(template, map, newComponents);
        foreach (var c in newComponents)
        {
            foreach (var fixer in FixersFor(c.GetType()))
            {
                fixer.Fix(c, map);
            }
        }

        foreach (var c in newComponents)
        {
            c.OnCloned();
        }

        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map, List<Component> newComponents)
    {
        var copy = new SceneObject(source.Name)
        {
            Tag = source.Tag,
            Rect = source.Rect,
            Scale = source.Scale,
            ChildOffset = source.ChildOffset,
        };
        copy.SetActive(source.ActiveSelf);
        map[source] = copy;
        foreach (var c in source.ComponentSpan)
        {
            var cc = c.CloneShallow();
            cc.Object = copy;
            copy.AppendComponent(cc);
            map[c] = cc;
            newComponents.Add(cc);
        }

        foreach (var child in source.ChildList)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            copy.AppendClonedChild(CopyTree(child, map, newComponents));
        }

        return copy;
    }

    private static FieldFixer[] FixersFor(Type type) => Fixers.GetOrAdd(type, Build);

    private static FieldFixer[] Build(Type type)
    {
        var list = new List<FieldFixer>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (NeedsFix(f.FieldType) && !f.IsInitOnly)
                {
                    list.Add(new FieldFixer(f));
                }
                else if (NeedsFix(f.FieldType))
                {
                    // Read-only fields are set through reflection; rare, so no compiled setter.
                    list.Add(new FieldFixer(f, compiled: false));
                }
            }
        }

        return list.ToArray();
    }

    private static bool NeedsFix(Type t)
    {
        if (t.IsValueType || t == typeof(string))
        {
            return false;
        }

        return typeof(SceneObject).IsAssignableFrom(t)
            || typeof(Component).IsAssignableFrom(t)
            || typeof(Delegate).IsAssignableFrom(t)
            || t.IsArray
            || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            || t == typeof(object)

            // A field typed as a changeable collection may hold a list or an array; read-only views are shared.
            || t == typeof(IList)
            || (t.IsInterface && t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(IList<>) || t.GetGenericTypeDefinition() == typeof(ICollection<>)));
    }

    internal static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array a:
                {
                    var copy = (Array)a.Clone();
                    if (!a.GetType().GetElementType()!.IsValueType)
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            copy.SetValue(Remap(copy.GetValue(i), map), i);
                        }
                    }

                    return copy;
                }

            case IList list when ListMaker.For(value.GetType()) is { } maker:
                {
                    var copy = maker.Create(list.Count);
                    foreach (var item in list)
                    {
                        copy.Add(maker.RemapElements ? Remap(item, map) : item);
                    }

                    return copy;
                }

            default:
                return value;
        }
    }

    /// <summary>Makes empty lists of one List&lt;T&gt; type quickly: rows are cloned by the thousand.</summary>
    private sealed class ListMaker
    {
        private static readonly ConcurrentDictionary<Type, ListMaker?> Makers = new();

        private ListMaker(Func<int, IList> create, bool remapElements)
        {
            Create = create;
            RemapElements = remapElements;
        }

        public Func<int, IList> Create { get; }

        public bool RemapElements { get; }

        public static ListMaker? For(Type type) => Makers.GetOrAdd(type, static t =>
        {
            if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>))
            {
                return null;
            }

            var capacity = Expression.Parameter(typeof(int));
            var ctor = t.GetConstructor(new[] { typeof(int) })!;
            var create = Expression.Lambda<Func<int, IList>>(Expression.Convert(Expression.New(ctor, capacity), typeof(IList)), capacity).Compile();
            return new ListMaker(create, !t.GetGenericArguments()[0].IsValueType);
        });
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            Delegate part = single;
            if (target != null && map.TryGetValue(target, out var newTarget))
            {
                part = Delegate.CreateDelegate(single.GetType(), newTarget, single.Method);
            }

            result = Delegate.Combine(result, part);
        }

        return result;
    }

    private sealed class FieldFixer
    {
        private readonly Func<object, object?> _get;
        private readonly Action<object, object?> _set;

        public FieldFixer(FieldInfo field, bool compiled = true)
        {
            if (!compiled)
            {
                _get = field.GetValue;
                _set = field.SetValue;
                return;
            }

            var obj = Expression.Parameter(typeof(object));
            var val = Expression.Parameter(typeof(object));
            var typed = Expression.Convert(obj, field.DeclaringType!);
            _get = Expression.Lambda<Func<object, object?>>(Expression.Convert(Expression.Field(typed, field), typeof(object)), obj).Compile();
            _set = Expression.Lambda<Action<object, object?>>(
                Expression.Assign(Expression.Field(typed, field), Expression.Convert(val, field.FieldType)), obj, val).Compile();
        }

        public void Fix(object component, Dictionary<object, object> map)
        {
            var value = _get(component);
            if (value == null)
            {
                return;
            }

            var remapped = Remap(value, map);
            if (!ReferenceEquals(remapped, value))
            {
                _set(component, remapped);
            }
        }
    }
}
