/*
 * Copies a scene object tree by following a plan kept for each template. Clone finds or builds the
 * ClonePlan, and its TryCopy walks the live tree, creates the copies in slot order and then
 * repoints their reference fields. If the tree no longer matches, Clone builds a new plan and
 * tries once more. FieldFixer accessors, cached per component type, read and write the fields,
 * while Remap handles lists, arrays and delegates. A plan's _copies array is scratch space for one
 * run, so two copies of the same template must not overlap in time.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorvel.Engine.Core;

/// <summary>
/// Copies an object tree with its components. Field values are copied; references to objects and
/// components inside the tree (also inside lists, arrays and delegates) are pointed at their copies,
/// and lists and arrays are copied so that the clone shares nothing mutable with its template.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Keyed by the component's runtime type. The accessors take the component as an argument and
    /// hold none themselves, so one set serves all instances of a type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldFixer[]> Fixers = new();

    // A template's plan lives as long as the template does.
    private static readonly ConditionalWeakTable<SceneObject, ClonePlan> Plans = new();

    /// <summary>
    /// The list receives the copied components in tree order. Pass it empty: a rebuilt plan clears
    /// it, and OnCloned is called on whatever it holds at the end.
    /// </summary>
    public static SceneObject Clone(SceneObject template, List<Component> newComponents)
    {
        // A missing plan and a plan that no longer fits lead to the same branch. The failed
        // attempt may already have added components, which is why the list is cleared there.
        if (!Plans.TryGetValue(template, out var plan) || !plan.TryCopy(template, newComponents, out var copy))
        {
            // A new template, or one whose tree changed since its plan was made.
            newComponents.Clear();
            plan = new ClonePlan(template);
            Plans.AddOrUpdate(template, plan);
            // The plan was made from this very tree a moment ago, so a mismatch now means the tree
            // changed in between; trying again would have no firmer ground.
            if (!plan.TryCopy(template, newComponents, out copy))
            {
                throw new InvalidOperationException($"the tree of '{template.Path}' changed while it was cloned");
            }
        }

        // Runs after the fields of the whole tree are repointed, so a component can follow its
        // references to other copies. OnCloned must not add to this list, since changing a List
        // during foreach throws.
        foreach (var c in newComponents)
        {
            c.OnCloned();
        }

        return copy;
    }

    /// <summary>
    /// A template flattened once: its objects and components in tree order, each with a slot, and for every
    /// reference field of every component the slot it pointed at. A clone then copies slot by slot and remaps a
    /// reference by its slot, with no map to fill. Every clone checks the template against the plan as it walks
    /// it, so a template that changed gets a new plan; a field that now points elsewhere is looked up again.
    /// </summary>
    private sealed class ClonePlan
    {
        /// <summary>
        /// Objects take the first slots and components follow. With 2 objects and 3 components, the
        /// objects have slots 0 and 1 and the components 2, 3 and 4.
        /// </summary>
        private readonly SceneObject[] _objects;
        private readonly Component[] _components;
        /// <summary>
        /// Compares by reference, so a type that overrides Equals cannot make two components share
        /// a slot.
        /// </summary>
        private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Indexed by component, then by fixer: the value the field held when the plan was made.
        /// _seenSlots holds the matching slot, or -1 where the value was null or has no slot.
        /// </summary>
        private readonly object?[][] _seen;
        private readonly int[][] _seenSlots;
        /// <summary>
        /// Filled by CopyTree and read by Fix and CopyOf; emptied when TryCopy ends, so that a
        /// cached plan does not keep clones alive.
        /// </summary>
        private readonly object[] _copies;

        public ClonePlan(SceneObject template)
        {
            var objects = new List<SceneObject>();
            var components = new List<Component>();
            Flatten(template, objects, components);
            _objects = objects.ToArray();
            _components = components.ToArray();
            for (var i = 0; i < _objects.Length; i++)
            {
                _slots[_objects[i]] = i;
            }

            for (var i = 0; i < _components.Length; i++)
            {
                _slots[_components[i]] = _objects.Length + i;
            }

            _copies = new object[_objects.Length + _components.Length];
            _seen = new object?[_components.Length][];
            _seenSlots = new int[_components.Length][];
            // Comes after the slots are all assigned, because a field may point at an object or
            // component later in the tree.
            for (var i = 0; i < _components.Length; i++)
            {
                // Fix gets the same cached array for this type, so index f means the same field in
                // both places.
                var fixers = FixersFor(_components[i].GetType());
                _seen[i] = new object?[fixers.Length];
                _seenSlots[i] = new int[fixers.Length];
                for (var f = 0; f < fixers.Length; f++)
                {
                    var value = fixers[f].Get(_components[i]);
                    _seen[i][f] = value;
                    _seenSlots[i][f] = value != null && _slots.TryGetValue(value, out var slot) ? slot : -1;
                }
            }
        }

        /// <summary>
        /// Lists an object, its components, then its live children, depth first. CopyTree must walk
        /// in the same order and skip the same children, or its comparisons with the plan would
        /// fail.
        /// </summary>
        private static void Flatten(SceneObject o, List<SceneObject> objects, List<Component> components)
        {
            objects.Add(o);
            foreach (var c in o.ComponentSpan)
            {
                components.Add(c);
            }

            foreach (var child in o.ChildList)
            {
                if (!child.IsDestroyed)
                {
                    Flatten(child, objects, components);
                }
            }
        }

        /// <summary>Copies the template; false (and nothing usable) when its tree no longer matches the plan.</summary>
        public bool TryCopy(SceneObject template, List<Component> newComponents, out SceneObject copy)
        {
            try
            {
                var o = 0;
                var c = 0;
                // CopyTree compares only what it meets, so a tree that lost its last child would
                // pass unnoticed. The counts catch that: a plan of 3 objects ends with o at 2.
                if (!CopyTree(template, ref o, ref c, newComponents, out copy) || o != _objects.Length || c != _components.Length)
                {
                    return false;
                }

                // A second pass, because a component can refer to one whose copy is made later in
                // the walk.
                for (var i = 0; i < _components.Length; i++)
                {
                    Fix(i, (Component)_copies[_objects.Length + i]);
                }

                return true;
            }
            finally
            {
                // The copies belong to the clone, not to the plan.
                Array.Clear(_copies);
            }
        }

        /// <summary>
        /// The cursors o and c are shared by the whole recursion and give the next expected object
        /// and component. On false, the copies made so far are abandoned.
        /// </summary>
        private bool CopyTree(SceneObject source, ref int o, ref int c, List<Component> newComponents, out SceneObject copy)
        {
            copy = null!;
            // The range check comes first: in a template that has grown, o can already equal the
            // number of planned objects.
            if (o >= _objects.Length || !ReferenceEquals(_objects[o], source))
            {
                return false;
            }

            var comps = source.ComponentSpan;
            // State of the object itself is carried over by hand here, so a property added to
            // SceneObject is cloned only if it is copied here as well.
            var made = new SceneObject(source.Name)
            {
                Tag = source.Tag,
                Rect = source.Rect,
                Scale = source.Scale,
                ChildOffset = source.ChildOffset,
            };
            made.SetActive(source.ActiveSelf);
            made.ReserveForClone(comps.Length, LiveChildren(source));
            _copies[o++] = made;
            foreach (var comp in comps)
            {
                if (c >= _components.Length || !ReferenceEquals(_components[c], comp))
                {
                    return false;
                }

                // The reference fields of this copy still point into the template until Fix runs.
                var cc = comp.CloneShallow();
                // Build leaves out the fields declared by Component, so the owner has to be set
                // here; Fix will not do it.
                cc.Object = made;
                made.AppendComponent(cc);
                _copies[_objects.Length + c++] = cc;
                newComponents.Add(cc);
            }

            foreach (var child in source.ChildList)
            {
                if (child.IsDestroyed)
                {
                    continue;
                }

                if (!CopyTree(child, ref o, ref c, newComponents, out var childCopy))
                {
                    return false;
                }

                made.AppendClonedChild(childCopy);
            }

            copy = made;
            return true;
        }

        /// <summary>
        /// Destroyed children are left out because CopyTree does not append them, so the reserved
        /// count matches what is added.
        /// </summary>
        private static int LiveChildren(SceneObject o)
        {
            var n = 0;
            foreach (var child in o.ChildList)
            {
                if (!child.IsDestroyed)
                {
                    n++;
                }
            }

            return n;
        }

        private void Fix(int index, Component copy)
        {
            var fixers = FixersFor(copy.GetType());
            var seen = _seen[index];
            var seenSlots = _seenSlots[index];
            for (var f = 0; f < fixers.Length; f++)
            {
                // Read from the copy, whose fields still hold the template's values at this point.
                var value = fixers[f].Get(copy);
                if (value == null)
                {
                    continue;
                }

                if (value is SceneObject or Component)
                {
                    // A field unchanged since the plan was made uses its saved slot and avoids a
                    // dictionary lookup. Slot -1 means the target lies outside the tree, and the
                    // copy keeps pointing at it.
                    var slot = ReferenceEquals(value, seen[f]) ? seenSlots[f] : Slot(value);
                    if (slot >= 0)
                    {
                        fixers[f].Set(copy, _copies[slot]);
                    }

                    continue;
                }

                var remapped = Remap(value, this);
                // Values that need no copy come back as the same instance, and the write is
                // skipped.
                if (!ReferenceEquals(remapped, value))
                {
                    fixers[f].Set(copy, remapped);
                }
            }
        }

        private int Slot(object value) => _slots.TryGetValue(value, out var slot) ? slot : -1;

        /// <summary>The copy of an object or component of the template, or null for anything outside it.</summary>
        public object? CopyOf(object value) => Slot(value) is var slot and >= 0 ? _copies[slot] : null;
    }

    private static FieldFixer[] FixersFor(Type type) => Fixers.GetOrAdd(type, Build);

    /// <summary>
    /// Goes up the base types one by one, since GetFields on a derived type does not return the
    /// private fields of its bases; DeclaredOnly keeps inherited fields from being listed twice.
    /// </summary>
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

    /// <summary>
    /// Filters by declared type; a field left out keeps the value from the shallow copy. A field
    /// typed object is let in because it may hold any of the other kinds, and Remap then decides by
    /// the value itself.
    /// </summary>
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

    /// <summary>
    /// Elements are remapped recursively, so a list inside a list is copied too. Nothing is
    /// remembered between calls: two fields holding the same list end up with two separate lists.
    /// </summary>
    private static object? Remap(object? value, ClonePlan map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component:
                // A reference to something outside the tree stays as it is.
                return map.CopyOf(value) ?? value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array a:
                {
                    var copy = (Array)a.Clone();
                    // Array.Clone has already copied value-type elements, so just arrays of
                    // references need the loop.
                    if (!a.GetType().GetElementType()!.IsValueType)
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            copy.SetValue(Remap(copy.GetValue(i), map), i);
                        }
                    }

                    return copy;
                }

            // Matches List<T> itself. A class derived from it, or another IList, gets no maker and
            // falls through to the default, which keeps the same instance.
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
        /// <summary>
        /// Null is stored too, so a type that is not a List&lt;T&gt; is examined once and then
        /// answered from the cache.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, ListMaker?> Makers = new();

        private ListMaker(Func<int, IList> create, bool remapElements)
        {
            Create = create;
            RemapElements = remapElements;
        }

        public Func<int, IList> Create { get; }

        /// <summary>
        /// False when the elements are value types; they are then added without going through
        /// Remap.
        /// </summary>
        public bool RemapElements { get; }

        public static ListMaker? For(Type type) => Makers.GetOrAdd(type, static t =>
        {
            if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>))
            {
                return null;
            }

            var capacity = Expression.Parameter(typeof(int));
            var ctor = t.GetConstructor(new[] { typeof(int) })!;
            // Compiles a call to the List<T> constructor that takes a capacity, so later lists are
            // made without reflection and at their final size.
            var create = Expression.Lambda<Func<int, IList>>(Expression.Convert(Expression.New(ctor, capacity), typeof(IList)), capacity).Compile();
            return new ListMaker(create, !t.GetGenericArguments()[0].IsValueType);
        });
    }

    /// <summary>
    /// Rebuilds the delegate one call at a time, because Target on a combined delegate gives just
    /// the last one. With a handler on a component of the tree followed by a static one, the first
    /// is bound to the component's copy, the second is kept, and the order stays.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate d, ClonePlan map)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            Delegate part = single;
            if (target != null && map.CopyOf(target) is { } newTarget)
            {
                // Made with the type of the original call, since Delegate.Combine requires
                // matching types.
                part = Delegate.CreateDelegate(single.GetType(), newTarget, single.Method);
            }

            result = Delegate.Combine(result, part);
        }

        return result;
    }

    /// <summary>
    /// Reads and writes one field through delegates typed as object, so fields of any type fit in
    /// one array.
    /// </summary>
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
            // Cast to the declaring type, so the accessor also works on components of derived
            // types.
            var typed = Expression.Convert(obj, field.DeclaringType!);
            _get = Expression.Lambda<Func<object, object?>>(Expression.Convert(Expression.Field(typed, field), typeof(object)), obj).Compile();
            // The cast to the field type holds because Remap returns a list, array or delegate of
            // the type it was given.
            _set = Expression.Lambda<Action<object, object?>>(
                Expression.Assign(Expression.Field(typed, field), Expression.Convert(val, field.FieldType)), obj, val).Compile();
        }

        public object? Get(object component) => _get(component);

        public void Set(object component, object? value) => _set(component, value);
    }
}
