/*
 * Turns the method name stored in an animation event into reflection calls. Fire walks the
 * target's components, asks ReceiverOf which method to call on each component's type, and hands
 * matches to Invoke, which picks the argument and logs failures. Lookups are cached by type and
 * name, so the search runs once for each pair. The argument array is shared between calls, so it
 * is filled right before a call and cleared right after.
 */
using System.Reflection;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Animation;

/// <summary>Calls an animation event's method on every component of an object that has it. A method qualifies with no
/// parameter or with one <see cref="AnimationEvent"/>, int, float, string or asset parameter; the first such overload
/// found, in that order of preference, is called. An event nobody receives is logged as an error.</summary>
internal static class AnimationEventDispatcher
{
    // In order of preference when a type has several overloads.
    private enum ArgumentKind { Event, Int, Float, String, Object, None }

    private sealed record Receiver(MethodInfo Method, ArgumentKind Kind);

    /// <summary>
    /// A null value records that the type has no matching method, so misses are not searched again
    /// either.
    /// </summary>
    private static readonly Dictionary<(Type, string), Receiver?> Receivers = [];
    private static readonly object?[] Args = new object?[1];

    public static void Fire(GameObject target, AnimationEvent e, AnimationClip clip)
    {
        var components = target.Components;
        var received = false;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // IsDestroyed is read just before each call, so a component destroyed by an earlier
            // receiver is skipped.
            if (component.IsDestroyed || ReceiverOf(component.GetType(), e.FunctionName) is not { } receiver) continue;
            // Set before the call, so a rejected asset or a throwing receiver logs its own error
            // without the missing-receiver one.
            received = true;
            Invoke(component, receiver, e, clip);
        }
        if (!received)
            Log.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' has no receiver on '{target.Name}': no component has a method of that name "
                + "taking nothing, or one AnimationEvent, int, float, string or asset.", target);
    }

    private static void Invoke(Component component, Receiver receiver, AnimationEvent e, AnimationClip clip)
    {
        object?[]? args = Args;
        switch (receiver.Kind)
        {
            case ArgumentKind.None: args = null; break;
            case ArgumentKind.Event: Args[0] = e; break;
            case ArgumentKind.Int: Args[0] = e.BoxedInt(); break;
            case ArgumentKind.Float: Args[0] = e.BoxedFloat(); break;
            case ArgumentKind.String: Args[0] = e.StringParameter; break;
            default:
                var wanted = receiver.Method.GetParameters()[0].ParameterType;
                // A null asset passes this test and reaches the method as null.
                if (e.ObjectReferenceParameter is { } o && !wanted.IsInstanceOfType(o))
                {
                    Log.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' carries a {o.GetType().Name}, but {component.GetType().Name}.{e.FunctionName} takes a {wanted.Name}.", component);
                    return;
                }
                Args[0] = e.ObjectReferenceParameter;
                break;
        }
        try
        {
            receiver.Method.Invoke(component, args);
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps what the receiver throws, so the inner exception is logged; the
            // loop in Fire then goes on to the next component.
            Log.Exception(ex.InnerException ?? ex, component);
        }
        finally
        {
            Args[0] = null;
        }
    }

    private static Receiver? ReceiverOf(Type type, string name)
    {
        lock (Receivers)
        {
            if (Receivers.TryGetValue((type, name), out var cached)) return cached;
            Receiver? best = null;
            // Walks from the component's own type upwards and stops at the first type with a
            // match, so a derived overload taking nothing wins over a base overload taking the
            // event.
            for (var t = type; t is not null && best is null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var kind = KindOf(m.GetParameters());
                    // The lower enum value wins: with Hit(int) and Hit() in one type, Int (1)
                    // beats None (5).
                    if (kind is { } k && (best is null || k < best.Kind))
                        best = new Receiver(m, k);
                }
            }
            Receivers[(type, name)] = best;
            return best;
        }
    }

    private static ArgumentKind? KindOf(ParameterInfo[] ps)
    {
        if (ps.Length == 0) return ArgumentKind.None;
        // A "ref int" parameter's type is not a value type, so without the IsByRef test it would
        // be classed as Object below.
        if (ps.Length != 1 || ps[0].ParameterType.IsByRef) return null;
        var p = ps[0].ParameterType;
        if (p == typeof(AnimationEvent)) return ArgumentKind.Event;
        if (p == typeof(int)) return ArgumentKind.Int;
        if (p == typeof(float)) return ArgumentKind.Float;
        if (p == typeof(string)) return ArgumentKind.String;
        return p.IsValueType ? null : ArgumentKind.Object;
    }
}
