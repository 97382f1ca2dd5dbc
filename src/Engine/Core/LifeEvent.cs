/*
 * Names the callbacks that Lifecycle runs on a behaviour through Invoke.
 */
namespace Engine.Core;

internal enum LifeEvent
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    Focus,
    Pause,
    Quit,
}
