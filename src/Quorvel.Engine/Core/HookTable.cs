/*
 * Finds by reflection which hooks a component type overrides and keeps the answer per type, so the
 * runtime can put a component only into the per-frame lists it needs and skip calls to empty
 * hooks.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Core;

/// <summary>Which hooks a component type overrides, so the frame only visits components that do work.</summary>
internal sealed record HookTable(bool Create, bool Open, bool Frame, bool Physics, bool Immediate, bool Focus, bool Pause, bool Ended)
{
    private static readonly ConcurrentDictionary<Type, HookTable> Cache = new();

    public static HookTable For(Type t) => Cache.GetOrAdd(t, Build);

    private static HookTable Build(Type t)
    {
        bool Overrides(string name, params Type[] args)
        {
            // The parameter types must match the hook's signature exactly, or the lookup finds
            // nothing and the hook counts as not overridden.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
            // DeclaringType is the class that holds the most derived override, so one inherited
            // from an intermediate base class counts too.
            return m != null && m.DeclaringType != typeof(Component);
        }

        return new HookTable(
            Overrides(nameof(Component.OnCreate)),
            Overrides(nameof(Component.OnOpen)),
            Overrides(nameof(Component.OnFrame)),
            Overrides(nameof(Component.OnPhysicsStep)),
            Overrides(nameof(Component.OnDrawImmediate), typeof(IRenderer)),
            Overrides(nameof(Component.OnFocusChanged), typeof(bool)),
            Overrides(nameof(Component.OnPauseChanged), typeof(bool)),
            Overrides(nameof(Component.OnEnded)));
    }
}
