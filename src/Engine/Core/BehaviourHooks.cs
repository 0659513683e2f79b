/*
 * Turns a behaviour type's overrides into a bit set, so a caller can test a flag instead of making
 * an empty virtual call. For answers from a cache shared by the whole process, and on a miss Find
 * checks each row of the method table. Collision and trigger methods have no flag, so the mask
 * says nothing about them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace PoseStack.Engine;

/// <summary>Which lifecycle methods a behaviour type overrides; found once per type by reflection.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Created = 1 << 0,
    FirstFrame = 1 << 1,
    EveryFrame = 1 << 2,
    AfterEveryFrame = 1 << 3,
    PhysicsStep = 1 << 4,
    Enabled = 1 << 5,
    Disabled = 1 << 6,
    Destroyed = 1 << 7,
    FocusChanged = 1 << 8,
    Quit = 1 << 9,
    Gui = 1 << 10,
}

internal static class BehaviourHookTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    private static readonly (string Method, BehaviourHooks Hook)[] Methods =
    [
        (nameof(Behaviour.OnCreated), BehaviourHooks.Created),
        (nameof(Behaviour.OnFirstFrame), BehaviourHooks.FirstFrame),
        (nameof(Behaviour.OnEveryFrame), BehaviourHooks.EveryFrame),
        (nameof(Behaviour.OnAfterEveryFrame), BehaviourHooks.AfterEveryFrame),
        (nameof(Behaviour.OnPhysicsStep), BehaviourHooks.PhysicsStep),
        (nameof(Behaviour.OnEnabled), BehaviourHooks.Enabled),
        (nameof(Behaviour.OnDisabled), BehaviourHooks.Disabled),
        (nameof(Behaviour.OnDestroyed), BehaviourHooks.Destroyed),
        (nameof(Behaviour.OnFocusChanged), BehaviourHooks.FocusChanged),
        (nameof(Behaviour.OnQuit), BehaviourHooks.Quit),
        (nameof(Behaviour.OnGui), BehaviourHooks.Gui),
    ];

    /// <summary>
    /// Threads that miss on the same type together may each run Find; they compute the same mask,
    /// so whichever is stored is right.
    /// </summary>
    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, Find);

    private static BehaviourHooks Find(Type type)
    {
        var hooks = BehaviourHooks.None;
        foreach (var (name, hook) in Methods)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Matching the base method's parameter types keeps a same-named overload in a subclass
            // from being taken for the override or making the lookup ambiguous.
            var parameters = Array.ConvertAll(typeof(Behaviour).GetMethod(name, flags)!.GetParameters(), p => p.ParameterType);
            var method = type.GetMethod(name, flags, parameters);
            // The declaring type is the most derived class that overrides the method, so an
            // override inherited from an intermediate class counts too.
            if (method is not null && method.DeclaringType != typeof(Behaviour))
            {
                hooks |= hook;
            }
        }

        return hooks;
    }
}
