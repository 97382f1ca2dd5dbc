using Engine;

/// <summary>The control state of an object the script API grays out: enabled means active, disabled grayed out.</summary>
public sealed class EnableComponent : Behaviour
{
}
