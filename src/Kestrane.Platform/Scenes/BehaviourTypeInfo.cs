/*
 * Reflects over a behaviour class for Update and LateUpdate overrides and caches the answer by
 * type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrane.Platform.Scenes;

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }

    private BehaviourTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
    }

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        // The empty parameter list keeps overloads such as Update(int) out of the lookup.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A method hiding the callback with "new" fails the base-definition test and the inherited
        // empty body fails the last; an override in an intermediate base class passes both.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
