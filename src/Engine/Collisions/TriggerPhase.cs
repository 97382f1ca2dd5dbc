/*
 * Marks whether a trigger or solid collision pair began, lasted or ended between steps.
 */
namespace Engine.Collisions;

internal enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}
