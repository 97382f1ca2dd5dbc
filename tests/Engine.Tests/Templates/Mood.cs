/*
 * Flags for testing enum fields; "Calm, Happy" in a document reads as 3.
 */
namespace Engine.Tests.Templates;

[Flags]
public enum Mood
{
    None = 0,
    Calm = 1,
    Happy = 2,
}
