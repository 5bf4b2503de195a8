/*
 * Uses reflection to work out which per-frame callbacks a component type overrides, and caches the
 * resulting flags by type so later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrow.Engine;

/// <summary>Which per-frame callbacks a component type overrides.</summary>
[Flags]
internal enum FrameCallbacks : byte
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

/// <summary>Finds, once per component type, the per-frame callbacks it overrides.</summary>
internal static class FrameCallbackTable
{
    private static readonly ConcurrentDictionary<Type, FrameCallbacks> byType = new();

    public static FrameCallbacks Of(Type type) => byType.GetOrAdd(type, Find);

    private static FrameCallbacks Find(Type type)
    {
        var found = FrameCallbacks.None;
        if (Overrides(type, nameof(Component.OnUpdate))) found |= FrameCallbacks.Update;
        if (Overrides(type, nameof(Component.OnFixedUpdate))) found |= FrameCallbacks.FixedUpdate;
        if (Overrides(type, nameof(Component.OnLateUpdate))) found |= FrameCallbacks.LateUpdate;
        return found;
    }

    private static bool Overrides(Type type, string name)
    {
        // The callbacks are protected, hence NonPublic; the empty parameter list keeps an overload
        // such as OnUpdate(float) from matching or making the lookup ambiguous.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must belong to Component, which rules out a method that merely hides
        // the callback with "new"; an override inherited from an intermediate class still counts.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
