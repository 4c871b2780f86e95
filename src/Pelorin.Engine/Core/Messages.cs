/*
 * Calls a named method on an object's components by reflection: Deliver walks them in order, and
 * Resolve searches a component's type for the method, with the answer, found or not, kept in a
 * shared cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pelorin.Engine;

/// <summary>Delivery of named messages: a method name and one int, found by reflection and cached per type.</summary>
internal static class Messages
{
    private sealed record Target(MethodInfo Method, bool TakesInt);

    private static readonly ConcurrentDictionary<(Type, string), Target?> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Deliver(SceneObject obj, string method, int value)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var target = Cache.GetOrAdd((c.GetType(), method), static key => Resolve(key.Item1, key.Item2));
            if (target == null) continue;
            try
            {
                target.Method.Invoke(c, target.TakesInt ? new object[] { value } : null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Invoke wraps what the method threw, so the inner exception is logged; the loop
                // then goes on to the remaining components.
                EngineConsole.Exception($"Message {method} to {obj.Name} ({c.GetType().Name}) failed", e.InnerException);
            }
        }
    }

    private static Target? Resolve(Type type, string method)
    {
        // Searching level by level with DeclaredOnly also finds private methods of base classes,
        // which a plain lookup on the derived type omits. The nearest level wins: a derived Hit()
        // is chosen over a base Hit(int), while within one level Hit(int) comes first.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var withInt = t.GetMethod(method, Flags | BindingFlags.DeclaredOnly, null, new[] { typeof(int) }, null);
            if (withInt != null) return new Target(withInt, true);
            var none = t.GetMethod(method, Flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (none != null) return new Target(none, false);
        }
        return null;
    }
}
