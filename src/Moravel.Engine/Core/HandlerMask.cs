/*
 * Finds by reflection which handlers a component type overrides, so that the scene puts a
 * component only on the handler lists it needs. The mask is built on the first request for a type
 * and then cached.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Moravel.Engine;

/// <summary>Which per-frame handlers a component type overrides; looked up once per type.</summary>
[Flags]
internal enum HandlerMask
{
    None = 0,
    /// <summary>
    /// Selects no list; the scene tests it before calling OnStarted.
    /// </summary>
    Started = 1,
    Frame = 2,
    AfterFrame = 4,
    PhysicsStep = 8,
    ImmediateGui = 16,
    AppEvents = 32,
}

internal static class HandlerMasks
{
    private static readonly ConcurrentDictionary<Type, HandlerMask> Cache = new();

    public static HandlerMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HandlerMask Compute(Type type)
    {
        var mask = HandlerMask.None;
        if (Overrides(type, nameof(Component.OnStarted))) mask |= HandlerMask.Started;
        if (Overrides(type, nameof(Component.OnFrame))) mask |= HandlerMask.Frame;
        if (Overrides(type, nameof(Component.OnAfterFrame))) mask |= HandlerMask.AfterFrame;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) mask |= HandlerMask.PhysicsStep;
        if (Overrides(type, nameof(Component.OnImmediateGui))) mask |= HandlerMask.ImmediateGui;
        // One bit covers three handlers, so a type overriding only OnAppPaused also gets the empty
        // calls of the other two.
        if (Overrides(type, nameof(Component.OnAppPaused)) || Overrides(type, nameof(Component.OnAppFocusChanged))
            || Overrides(type, nameof(Component.OnAppQuitting)))
            mask |= HandlerMask.AppEvents;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // Without an override both declaring types are Component; an override, even one inherited
        // from a middle class, makes them differ.
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
