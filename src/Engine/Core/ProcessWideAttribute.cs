namespace Engine.Core;

/// <summary>
/// Marks a static field, an auto-property's or event's field, or every static field of a class, as state that
/// deliberately lasts the whole process and that the reset of process state leaves alone; the reason says why.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event | AttributeTargets.Class, Inherited = false)]
public sealed class ProcessWideAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
