/*
 * Names what a routine waits for, which decides who resumes it.
 */
namespace Engine.Routines;

internal enum WaitKind
{
    None,
    NextFrame,
    Seconds,
    RealSeconds,
    Custom,
    Operation,
    Routine,
    EndOfFrame,
}
