/*
 * Distinguishes three trigger phases; Enter, being zero, is the default value.
 */
namespace Engine;

internal enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}
