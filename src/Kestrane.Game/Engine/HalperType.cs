/*
 * Compares types exactly or by assignability. The loose compareType accepts a base and a derived
 * type in either order, while isSameType accepts derived objects and isTypeOf rejects them.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Type tests.</summary>
public static class HalperType
{
    public static bool isSameType<T>(object? obj) => obj is T;

    public static bool isTypeOf(object? obj, Type type) => obj is not null && obj.GetType() == type;

    public static bool compareType(Type a, Type b, bool strict)
        => strict ? a == b : a.IsAssignableFrom(b) || b.IsAssignableFrom(a);

    public static bool compareComponentType(Component a, Component b, bool strict) => compareType(a.GetType(), b.GetType(), strict);
}
