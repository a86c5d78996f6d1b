/*
 * Calls marked methods by name on an object's components, or down a whole subtree. Broadcast sends
 * to an object first and then recurses into its children, while Send finds the methods in a table
 * that reflection builds per component type and the cache keeps. The result tells whether a
 * receiver was called.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine;

internal static class Messaging
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> Receivers = new();

    public static bool Send(SceneObject target, string message, string? argument)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (target.IsDestroyed)
        {
            return false;
        }

        var delivered = false;
        // Iterating a copy lets a receiver add or remove components; one destroyed by an earlier
        // receiver is skipped by the check below.
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed || !ReceiversOf(component.GetType()).TryGetValue(message, out var methods))
            {
                continue;
            }

            foreach (var method in methods)
            {
                // Set before the call, so a receiver that throws still counts as delivered.
                delivered = true;
                Call(component, method, argument);
            }
        }

        return delivered;
    }

    /// <summary>
    /// An inactive object cuts off its entire branch, whereas Send alone also reaches inactive
    /// objects.
    /// </summary>
    public static bool Broadcast(SceneObject root, string message, string? argument)
    {
        if (!root.ActiveInHierarchy)
        {
            return false;
        }

        var delivered = Send(root, message, argument);
        foreach (var child in root.Transform.Children.ToArray())
        {
            delivered |= Broadcast(child.SceneObject, message, argument);
        }

        return delivered;
    }

    private static void Call(Component component, MethodInfo method, string? argument)
    {
        try
        {
            // Reflection wraps what the receiver throws, hence the unwrapping below. A method
            // without parameters simply drops the argument.
            method.Invoke(component, method.GetParameters().Length == 0 ? null : [argument]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Error($"[Message] {component.GetType().Name}.{method.Name} on {component.Name} failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
    }

    private static Dictionary<string, MethodInfo[]> ReceiversOf(Type type) =>
        Receivers.GetOrAdd(type, static t =>
        {
            var found = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
            // Climbs one class at a time because reflection on a derived type leaves out private
            // base methods. The most derived version is met first and kept; a method hidden with
            // "new" has its own base definition, so both run, derived first.
            for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
            {
                foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The attribute is inherited, so an override counts even when only the base
                    // method is marked.
                    if (m.GetCustomAttribute<MessageAttribute>() is null || !Acceptable(m))
                    {
                        continue;
                    }

                    // An override is one receiver, not two.
                    var baseDefinition = m.GetBaseDefinition();
                    if (!found.TryGetValue(m.Name, out var list))
                    {
                        found[m.Name] = list = [];
                    }

                    if (!list.Exists(x => x.GetBaseDefinition() == baseDefinition))
                    {
                        list.Add(m);
                    }
                }
            }

            return found.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
        });

    /// <summary>
    /// Open generic methods cannot be invoked without type arguments, and a by-ref string is a
    /// different type from string, so both are refused.
    /// </summary>
    private static bool Acceptable(MethodInfo m)
    {
        var p = m.GetParameters();
        return !m.IsGenericMethodDefinition && (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string)));
    }
}
