/*
 * Delivers a named call by reflection to one object or to the components of a scene object. Send
 * hands each live component to Call, which looks up the candidate methods for the receiver's
 * runtime type, lets Choose pick one by argument and invokes it. Generic methods and those with
 * two or more parameters are left out, and a name with no fitting method gives false, not an
 * exception.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvolen.Engine;

/// <summary>Calls a method by its name, as named messages and delayed calls do. Lookups are cached per type and name.</summary>
internal static class Messages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    public static bool Send(GameObject target, string methodName, bool hasArgument, object? argument)
    {
        var delivered = false;
        var components = target.Components;
        // A receiver may add or remove components; go over the ones present now.
        var count = components.Count;
        // The second bound ends the loop early if a receiver has removed components, as the count
        // taken above may then exceed the list.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed && Call(component, methodName, hasArgument, argument))
            {
                delivered = true;
            }
        }

        return delivered;
    }

    /// <summary>Calls the method on one object; false when it has no method that fits.</summary>
    public static bool Call(object receiver, string methodName, bool hasArgument, object? argument)
    {
        var method = Choose(Candidates(receiver.GetType(), methodName), hasArgument, argument);
        if (method is null)
        {
            return false;
        }

        var parameters = method.GetParameters();
        object?[]? args = parameters.Length switch
        {
            0 => null,
            _ when hasArgument => [argument],
            _ => [parameters[0].HasDefaultValue ? parameters[0].DefaultValue : null],
        };
        // DoNotWrapExceptions lets the receiver's own exception out unwrapped, so Scheduler.Run
        // logs its real type. Send does not catch it, so later components are then not called.
        method.Invoke(receiver, Flags | BindingFlags.DoNotWrapExceptions, null, args, null);
        return true;
    }

    private static MethodInfo[] Candidates(Type type, string name) =>
        cache.GetOrAdd((type, name), static key =>
        {
            var found = new List<MethodInfo>();
            // Reflects one level at a time because a base type's private methods are not returned
            // for a derived type. Derived methods come first, so an override hides the base method
            // it shares a definition with.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == key.Item2 && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1
                        && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    {
                        found.Add(m);
                    }
                }
            }

            return [.. found];
        });

    /// <summary>
    /// With an argument, the first method accepting it wins, even over a parameterless one. Failing
    /// that, a parameterless method goes before one with a default value.
    /// </summary>
    private static MethodInfo? Choose(MethodInfo[] candidates, bool hasArgument, object? argument)
    {
        MethodInfo? withoutParameter = null;
        MethodInfo? optionalParameter = null;
        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            if (parameters.Length == 0)
            {
                withoutParameter ??= m;
                continue;
            }

            var type = parameters[0].ParameterType;
            if (hasArgument && Accepts(type, argument))
            {
                return m;
            }

            if (parameters[0].HasDefaultValue)
            {
                optionalParameter ??= m;
            }
        }

        return withoutParameter ?? optionalParameter;
    }

    /// <summary>
    /// No numeric conversion is made: an int 3 does not fit a float parameter.
    /// </summary>
    private static bool Accepts(Type parameter, object? argument) =>
        argument is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(argument);
}
