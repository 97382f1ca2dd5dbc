/*
 * Moves components between states and runs the matching callbacks through Invoke. SceneObject
 * calls Awaken for a component added to an active object, and Activate or Deactivate when its
 * place in the active hierarchy changes; these lead to Enable and Disable, which keep the running
 * loop's Behaviours in step with IsEnabledNow. Callbacks may change the objects being walked, so
 * the loops that invoke them work on copies of the lists and test state again as they go.
 * Destruction sets Destroying first, then runs the callbacks, and calls MarkDestroyed last.
 */
namespace Engine.Core;

/// <summary>The transitions of components: awakening, enabling, disabling and destruction.</summary>
internal static class Lifecycle
{
    /// <summary>First time on an active object: Awake, then OnEnable when enabled.</summary>
    public static void Awaken(Component c)
    {
        if (c.Awakened || !c.IsAlive || c.Destroying)
        {
            return;
        }

        // Set before the callback, so a nested call made during Awake stops at the guard above.
        c.Awakened = true;
        if (c is Behaviour b)
        {
            b.Invoke(LifeEvent.Awake);
            // Awake may have destroyed, disabled, deactivated or already enabled the behaviour, so
            // its state is read afresh here.
            if (b.IsAlive && b.Enabled && !b.IsEnabledNow && b.SceneObject.ActiveInHierarchy)
            {
                Enable(b);
            }
        }
    }

    public static void Enable(Behaviour b)
    {
        if (b.IsEnabledNow || b.Destroying)
        {
            return;
        }

        // Raised before OnEnable runs: a nested Enable then does nothing, while a nested Disable
        // still takes effect.
        b.IsEnabledNow = true;
        EngineLoop.Current?.Behaviours.Add(b);
        b.Invoke(LifeEvent.OnEnable);
    }

    public static void Disable(Behaviour b)
    {
        if (!b.IsEnabledNow)
        {
            return;
        }

        b.IsEnabledNow = false;
        EngineLoop.Current?.Behaviours.Remove(b);
        b.Invoke(LifeEvent.OnDisable);
        // Comes after OnDisable so that routines started inside that callback are stopped too.
        b.StopAllRoutines();
    }

    /// <summary>The object became active in the hierarchy: wakes and enables its subtree, parents first.</summary>
    public static void Activate(SceneObject obj)
    {
        if (!obj.IsAlive || !obj.ActiveSelf)
        {
            return;
        }

        foreach (var c in obj.ComponentList.ToArray())
        {
            // An earlier component's callback may have switched the object off; the remaining
            // components then wait for the next activation.
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            if (!c.IsAlive)
            {
                continue;
            }

            if (!c.Awakened)
            {
                Awaken(c);
            }
            else if (c is Behaviour { Enabled: true } b)
            {
                Enable(b);
            }
        }

        foreach (var child in obj.Transform.ChildList.ToArray())
        {
            if (obj.ActiveInHierarchy)
            {
                Activate(child.SceneObject);
            }
        }
    }

    /// <summary>The object left the active hierarchy: disables its subtree's enabled behaviours.</summary>
    public static void Deactivate(SceneObject obj)
    {
        if (!obj.IsAlive)
        {
            return;
        }

        foreach (var c in obj.ComponentList.ToArray())
        {
            if (obj.ActiveInHierarchy)
            {
                return;
            }

            if (c is Behaviour { IsEnabledNow: true } b)
            {
                Disable(b);
            }
        }

        foreach (var child in obj.Transform.ChildList.ToArray())
        {
            // A child whose own flag is off was already inactive before this change, so its
            // subtree is skipped.
            if (child.SceneObject.ActiveSelf)
            {
                Deactivate(child.SceneObject);
            }
        }
    }

    /// <summary>
    /// Destroys the object and its children now: every enabled behaviour gets OnDisable, then every
    /// awakened one OnDestroy; then all of them test as gone.
    /// </summary>
    public static void DestroyObject(SceneObject obj)
    {
        if (!obj.IsAlive || obj.Destroying)
        {
            return;
        }

        var subtree = new List<SceneObject>();
        Collect(obj, subtree);
        // The whole subtree is marked before any callback runs, so Enable refuses its components
        // and a nested DestroyObject on any of its objects returns at once.
        foreach (var o in subtree)
        {
            o.Destroying = true;
            foreach (var c in o.ComponentList)
            {
                c.Destroying = true;
            }
        }

        foreach (var o in subtree)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c is Behaviour { IsEnabledNow: true } b)
                {
                    Disable(b);
                }
            }
        }

        foreach (var o in subtree)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                // An earlier callback may have destroyed this component on its own, in which case
                // it has already had its OnDestroy.
                if (c is Behaviour { Awakened: true } b && b.IsAlive)
                {
                    b.Invoke(LifeEvent.OnDestroy);
                }
            }
        }

        // Only the top object is unlinked from its scene or parent; the descendants go with it.
        var scene = obj.Scene;
        if (obj.Transform.Parent is null)
        {
            scene?.RemoveRoot(obj);
        }
        else
        {
            obj.Transform.DetachForDestroy();
        }

        // Marking comes last, so the callbacks above still see the subtree's objects as alive.
        foreach (var o in subtree)
        {
            foreach (var c in o.ComponentList)
            {
                c.MarkDestroyed();
            }

            o.MarkDestroyed();
        }
    }

    public static void DestroyComponent(Component c)
    {
        if (!c.IsAlive)
        {
            return;
        }

        if (c is Transform)
        {
            EngineLog.Error($"The transform of {c.SceneObject.Name} cannot be destroyed; destroy the object instead.");
            return;
        }

        // Keeps the callbacks below from enabling the component again.
        c.Destroying = true;
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.Awakened)
            {
                b.Invoke(LifeEvent.OnDestroy);
            }
        }

        c.SceneObject.ComponentList.Remove(c);
        c.MarkDestroyed();
    }

    /// <summary>
    /// Adds each object before its children, which gives the passes in DestroyObject their
    /// parents-first order.
    /// </summary>
    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            Collect(child.SceneObject, into);
        }
    }
}
