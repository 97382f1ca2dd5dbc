using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Templates;

/// <summary>
/// Finds component types by the names documents use: names registered here first, then full type names
/// looked up across the loaded assemblies (found types are remembered).
/// </summary>
public static class ComponentTypeRegistry
{
    [ProcessWide("a registration lasts the process, as the type it names")]
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    [ProcessWide("a cache of type look-ups by name; the answers never change")]
    private static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);

    /// <summary>Registers a component type under its full name.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Register(type.FullName ?? type.Name, type);
    }

    /// <summary>Registers a component type under a name of its own (an alias, or a type from a generated assembly).</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        s_registered[name] = type;
    }

    public static bool Unregister(string name) => s_registered.TryRemove(name, out _);

    /// <summary>The concrete component type of this name, or null.</summary>
    public static Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_registered.TryGetValue(name, out var type) || s_found.TryGetValue(name, out type))
        {
            return type;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? candidate;
            try
            {
                candidate = assembly.GetType(name, throwOnError: false);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException)
            {
                continue;
            }

            if (candidate is not null && typeof(Component).IsAssignableFrom(candidate) && !candidate.IsAbstract)
            {
                s_found[name] = candidate;
                return candidate;
            }
        }

        return null;
    }
}
