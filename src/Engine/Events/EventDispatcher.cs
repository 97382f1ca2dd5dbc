using Engine.Core;

namespace Engine.Events;

/// <summary>
/// Delivers interface events to the handler components of an object. A component handles an event when
/// it implements the handler interface and is enabled on an active object (a component without an enabled
/// flag: when its object is active). An exception from a handler is reported through <see cref="EngineLog"/>;
/// the other handlers still run.
/// </summary>
public static class EventDispatcher
{
    /// <summary>Calls every handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Send<T>(SceneObject? target, Action<T> call)
        where T : class, IEventHandler
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!CanReceive(target))
        {
            return false;
        }

        var any = false;
        foreach (var handler in target.GetComponents<T>())
        {
            if (!IsListening(handler))
            {
                continue;
            }

            any = true;
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }

        return any;
    }

    /// <summary>Sends to the nearest object from <paramref name="start"/> up its parents that handles <typeparamref name="T"/>; returns it.</summary>
    public static SceneObject? SendUpwards<T>(SceneObject? start, Action<T> call)
        where T : class, IEventHandler
    {
        var target = FindHandler<T>(start);
        if (target is not null)
        {
            Send(target, call);
        }

        return target;
    }

    /// <summary>The nearest object from <paramref name="start"/> up its parents that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start)
        where T : class, IEventHandler
    {
        if (start is null || !start.IsAlive)
        {
            return null;
        }

        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static bool HasHandler<T>(SceneObject? target)
        where T : class, IEventHandler
    {
        if (!CanReceive(target))
        {
            return false;
        }

        foreach (var handler in target.GetComponents<T>())
        {
            if (IsListening(handler))
            {
                return true;
            }
        }

        return false;
    }

    private static bool CanReceive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneObject? target) =>
        target is not null && target.IsAlive && target.ActiveInHierarchy;

    private static bool IsListening(object handler) => handler switch
    {
        Behaviour b => b.IsActiveAndEnabled,
        Component c => c.IsAlive,
        _ => false,
    };
}
