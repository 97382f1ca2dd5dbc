namespace Engine.Tests.Collisions;

/// <summary>Throws from its trigger enter.</summary>
public sealed class ThrowingTriggerRecorder : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("trigger handler failed");
}
