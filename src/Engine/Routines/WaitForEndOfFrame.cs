namespace Engine;

/// <summary>Yielded from a routine: resumes after this frame has been rendered.</summary>
public sealed class WaitForEndOfFrame
{
}
