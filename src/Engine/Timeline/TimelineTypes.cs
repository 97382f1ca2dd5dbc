using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Timeline;

/// <summary>The classes of tracks and items, found by full name in the loaded assemblies.</summary>
internal static class TimelineTypes
{
    [ProcessWide("a cache of reflection answers; they never change")]
    private static readonly ConcurrentDictionary<string, Type?> s_found = new(StringComparer.Ordinal);

    /// <summary>A new instance of the named class when it is a concrete <typeparamref name="T"/>; otherwise null and a warning.</summary>
    public static T? Create<T>(string name, string document)
        where T : class
    {
        if (!s_found.TryGetValue(name, out var type) && (type = Find(name)) is not null)
        {
            // Only found classes are kept: an assembly loaded later may still bring a missing one.
            s_found[name] = type;
        }

        if (type is null || !typeof(T).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            EngineLog.Warning($"{document}: '{name}' is not a timeline {(typeof(T) == typeof(TimelineTrack) ? "track" : "item")} class; left out");
            return null;
        }

        try
        {
            return (T)Activator.CreateInstance(type)!;
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            EngineLog.Warning($"{document}: '{name}' could not be made: {ex.InnerException?.Message ?? ex.Message}");
            return null;
        }
    }

    private static Type? Find(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            try
            {
                if (assembly.GetType(name, throwOnError: false) is { } type)
                {
                    return type;
                }
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException)
            {
                // An assembly that cannot answer has no such type.
            }
        }

        return null;
    }
}
