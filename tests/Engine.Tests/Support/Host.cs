namespace Engine.Tests.Support;

/// <summary>A plain behaviour to run routines on.</summary>
public sealed class Host : Behaviour
{
}
