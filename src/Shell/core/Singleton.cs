namespace Base;

/// <summary>
/// Base of the process-wide managers: the first read of <see cref="Instance"/> creates the one instance.
/// There is no lock: every manager is first used on the main thread, other threads only read it later.
/// </summary>
public class Singleton<T>
    where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();

    /// <summary>Forgets the instance, so that the next read creates a new one (test reset hooks).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The instance if one was created, without creating it.</summary>
    internal static T? Peek() => _instance;
}
